using Others;
using Packages.FSM.Scripts;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM;

/// <summary>
/// The unit's behaviour graph, held by the logic animator on the same object: commands set its triggers, and the
/// state behaviours attached to its states run when the animator enters and leaves them.
/// </summary>
public sealed class StateMachine : Behaviour
{
    private Animator? _stateMachine;

    /// <summary>The state whose entry ran last (it stays after that state was left, until another is entered).</summary>
    [RuntimeOnly]
    public StateMachineState? currentState;

    /// <summary>The name of <see cref="currentState"/>; empty before any state was entered.</summary>
    public string StateName => currentState?.Name ?? string.Empty;

    /// <summary>The logic animator.</summary>
    public Animator LogicAnimator => _stateMachine ?? throw new InvalidOperationException($"'{Name}': the state machine is not initialised.");

    /// <summary>Finds the logic animator, keeps its state across deactivation and hands every state behaviour this machine.</summary>
    public StateMachine Initialize()
    {
        _stateMachine = GetComponent<Animator>() ?? throw new InvalidOperationException($"'{Name}': a state machine needs an Animator on its object.");
        _stateMachine.keepAnimatorStateOnDisable = true;
        foreach (var state in _stateMachine.GetBehaviours<StateMachineState>())
        {
            state.Initialize(this);
        }
        return this;
    }

    /// <summary>Installs another graph on the logic animator and initialises its states.</summary>
    public void Load(AnimatorController controller)
    {
        LogicAnimator.RuntimeAnimatorController = controller;
        Initialize();
    }

    public void SetTrigger(int triggerHash, bool resetAll) => LogicAnimator.SetTrigger(triggerHash, resetAll);

    /// <summary>Sets the Reset trigger, leaving the other triggers as they are.</summary>
    public void Reset() => LogicAnimator.SetTrigger(Constants.AnimatorHash.Reset);

    /// <summary>Per-physics-step hook of the unit; nothing to do yet.</summary>
    public void FixedTick()
    {
    }
}
