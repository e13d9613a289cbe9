using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>The unit strikes: the character plays its attack.</summary>
public sealed class AttackState : StateMachineState
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Attack);
    }
}
