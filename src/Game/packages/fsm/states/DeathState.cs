using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>The unit falls as a ragdoll (when it has one) and fades to its death colour; every death is announced class-wide.</summary>
public sealed class DeathState : StateMachineState
{
    public static event Action<UnitController>? OnEnter
    {
        add => WorldEvent<DeathState, Action<UnitController>>.Add(value);
        remove => WorldEvent<DeathState, Action<UnitController>>.Remove(value);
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
        WorldEvent<DeathState, Action<UnitController>>.Of(Controller.GameObject.World)?.Invoke(Controller);
    }
}
