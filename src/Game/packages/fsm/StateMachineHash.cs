/*
 * Supplies the ids that UnitController's commands pass to StateMachine.SetTrigger; each string
 * must match a trigger name in the loaded animator graph.
 */
using Phalanx.Platform.Animation;

namespace Packages.FSM;

/// <summary>The logic animator's trigger ids, hashed once from their names.</summary>
public static class StateMachineHash
{
    public static readonly int Attack = Animator.StringToHash("Attack");
    public static readonly int Move = Animator.StringToHash("Move");
    public static readonly int Die = Animator.StringToHash("Die");
    public static readonly int Victory = Animator.StringToHash("Victory");
    /// <summary>
    /// UnitController.Win sets this one; Victory hashes a different name, so the two are not
    /// interchangeable.
    /// </summary>
    public static readonly int Win = Animator.StringToHash("Win");
    public static readonly int Lose = Animator.StringToHash("Lose");
    public static readonly int Start = Animator.StringToHash("Start");
    public static readonly int Activate = Animator.StringToHash("Activate");
    public static readonly int Jump = Animator.StringToHash("Jump");
    public static readonly int Wander = Animator.StringToHash("Wander");
    public static readonly int Resume = Animator.StringToHash("Resume");
    /// <summary>
    /// UnitController.Reset passes this with resetAll true, while StateMachine.Reset uses
    /// Constants.AnimatorHash.Reset and leaves other triggers set.
    /// </summary>
    public static readonly int Reset = Animator.StringToHash("Reset");
}
