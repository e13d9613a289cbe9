using Phalanx.Platform;
using Phalanx.Platform.Animation;
using Phalanx.Platform.Physics;

namespace Packages.FSM.Scripts.States;

/// <summary>
/// Driven by the pointer: while current, the unit's move controller listens to the input, and the character runs
/// while a movement is under way and idles when it stops.
/// </summary>
public sealed class JoystickMoveState : StateMachineState
{
    private Action? _startRun;
    private Action? _stopRun;
    private Action<Collider>? _trigger;

    public override void Initialize(StateMachine stateMachine)
    {
        base.Initialize(stateMachine);
        _startRun = StartRun;
        _stopRun = StopRun;
        _trigger = OnTrigger;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        var move = Controller.Move;
        move.Subscribe();
        move.Started += _startRun;
        move.Stopped += _stopRun;
        Controller.TriggerEnter += _trigger;
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        var move = Controller.Move;
        move.Unsubscribe();
        move.Started -= _startRun;
        move.Stopped -= _stopRun;
        Controller.TriggerEnter -= _trigger;
    }

    private void StartRun()
    {
        SetCharacterTrigger(Constants.AnimatorHash.Run);
        Controller.Move.Activate(true);
    }

    // The move controller stops the movement itself.
    private void StopRun() => SetCharacterTrigger(Constants.AnimatorHash.Idle);

    private void OnTrigger(Collider collider)
    {
    }
}
