using Packages.FSM.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.States;

/// <summary>The unit celebrates; every unit entering it is announced class-wide.</summary>
public sealed class WinState : StateMachineState
{
    public static event Action? OnEnter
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
        SetCharacterTrigger(Constants.AnimatorHash.Victory);
        Listeners.Of(Controller.GameObject.World)?.OnEnter?.Invoke();
    }

    /// <summary>One world's handlers of the class-wide events, so two worlds never hear each other.</summary>
    private sealed class Listeners
    {
        public Action? OnEnter;

        public static Listeners For(World world) => world.GetOrAddService(static _ => new Listeners());

        public static Listeners? Of(World? world) => world?.GetService<Listeners>();
    }
}
