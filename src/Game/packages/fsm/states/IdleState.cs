/*
 * Sets the character's Idle trigger once per entry, after the base entry code has run; it adds
 * nothing on exit.
 */
using Packages.FSM.Scripts;
using Phalanx.Platform.Animation;

namespace Packages.FSM.States;

/// <summary>Standing still: the character plays its idle.</summary>
public sealed class IdleState : StateMachineState
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Idle);
    }
}
