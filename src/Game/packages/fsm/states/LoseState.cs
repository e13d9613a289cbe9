using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>The unit gives up: the character plays its lose pose; every unit entering it is announced class-wide.</summary>
public sealed class LoseState : StateMachineState
{
    public static event Action? OnEnter
    {
        add => WorldEvent<LoseState, Action>.Add(value);
        remove => WorldEvent<LoseState, Action>.Remove(value);
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Lose);
        WorldEvent<LoseState, Action>.Of(Controller.GameObject.World)?.Invoke();
    }
}
