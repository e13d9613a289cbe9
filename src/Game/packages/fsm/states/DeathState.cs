using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>The unit falls as a ragdoll (when it has one) and fades to its death colour; every death is announced class-wide.</summary>
public sealed class DeathState : StateMachineState
{
    public static event Action<UnitController>? OnEnter
    {
        add => Listeners.For(World.Current).OnEnter += value;
        remove
        {
            if (World.CurrentOrNull?.GetService<Listeners>() is { } listeners)
            {
                listeners.OnEnter -= value;
            }
        }
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        if (Controller.Ragdoll.IsAlive())
        {
            Controller.Ragdoll.Activate();
        }
        var painter = Controller.Painter;
        painter.StartCoroutine(painter.PaintWaiter());
        Listeners.Of(Controller.GameObject.World)?.OnEnter?.Invoke(Controller);
    }

    /// <summary>One world's handlers of the class-wide events, so two worlds never hear each other.</summary>
    private sealed class Listeners
    {
        public Action<UnitController>? OnEnter;

        public static Listeners For(World world) => world.GetOrAddService(static _ => new Listeners());

        public static Listeners? Of(World? world) => world?.GetService<Listeners>();
    }
}
