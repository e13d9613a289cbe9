using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>Moving over the navigation mesh: the character runs.</summary>
public sealed class NavMeshMoveState : StateMachineState
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Run);
    }
}
