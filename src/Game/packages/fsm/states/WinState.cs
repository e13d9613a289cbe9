/*
 * On entry, sets the character's Victory trigger, then raises OnEnter through WorldEvent for the
 * world the unit is in.
 */
using Packages.FSM.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.States;

/// <summary>The unit celebrates; every unit entering it is announced class-wide.</summary>
public sealed class WinState : StateMachineState
{
    public static event Action? OnEnter
    {
        add => WorldEvent<WinState, Action>.Add(value);
        remove => WorldEvent<WinState, Action>.Remove(value);
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Victory);
        // A null result means nothing is invoked; the event carries no argument, so listeners are
        // not told which unit entered.
        WorldEvent<WinState, Action>.Of(Controller.GameObject.World)?.Invoke();
    }
}
