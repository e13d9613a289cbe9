using Packages.Move.Scripts;
using Phalanx.Platform.Animation;

namespace Packages.FSM.Scripts.States;

/// <summary>
/// Walking over the navigation mesh: the character runs while the unit's nav-mesh controller walks it to the
/// destination it was given, and the joystick's movement is held. Arrival, or the news that the destination cannot
/// be reached, sets <see cref="ArriveTrigger"/> (the graph leads back to idle); leaving stops and disables the agent
/// and hands the joystick the pose where the walk ended.
/// </summary>
/// <remarks>
/// The graph enters this state on <see cref="EnterTrigger"/>; whoever sets it gives the controller its destination
/// first (with the agent enabled), so that the first check after entry sees the walk under way.
/// </remarks>
public sealed class NavMeshMoveState : StateMachineState
{
    /// <summary>The logic trigger that leads from idle or the joystick into this state.</summary>
    public static readonly int EnterTrigger = Animator.StringToHash("NavMove");

    /// <summary>The logic trigger this state sets when its walk is over.</summary>
    public static readonly int ArriveTrigger = Animator.StringToHash("Arrive");

    private NavMeshMoveController? _navigation;
    private Action? _arrived;

    /// <summary>The unit's nav-mesh controller, if its object has one.</summary>
    public NavMeshMoveController? Navigation => _navigation;

    public override void Initialize(StateMachine stateMachine)
    {
        base.Initialize(stateMachine);
        _navigation = stateMachine.GetComponent<NavMeshMoveController>()?.Initialize();
        _arrived = Arrived;
    }

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateEnter(animator, stateInfo, layerIndex);
        SetCharacterTrigger(Constants.AnimatorHash.Run);
        Controller.Move.Activate(false);
        if (_navigation is { } navigation)
        {
            navigation.DestinationReached += _arrived;
            navigation.PathNotAvailable += _arrived;
        }
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        base.OnStateExit(animator, stateInfo, layerIndex);
        if (_navigation is { } navigation)
        {
            navigation.DestinationReached -= _arrived;
            navigation.PathNotAvailable -= _arrived;
            if (navigation.Agent is not null)
            {
                navigation.DeactivateAgent();
            }
        }
        // The agent moved the body: the joystick's poses start again from where it stands.
        Controller.Move.Initialize();
    }

    private void Arrived() => StateMachine.SetTrigger(ArriveTrigger, true);
}
