namespace Phalanx.Platform.Animation;

/// <summary>
/// Logic attached to an animator state. Controller files list behaviours by type with their editor fields;
/// every animator works on its own copies, made when it binds the controller.
/// </summary>
[Serializable]
public abstract class AnimatorStateBehaviour
{
    /// <summary>The behaviour's name as the controller file gives it; when it gives none, the name of the state it is attached to.</summary>
    public string name = string.Empty;

    /// <summary>The behaviour's name (see <see cref="name"/>).</summary>
    public string Name => name;
    /// <summary>The state became current or the destination of a transition.</summary>
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>Every animator evaluation while the state plays (also during transitions into or out of it).</summary>
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The state stopped playing (a transition out of it ended, or it was replaced at once).</summary>
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>A copy for one animator; override when a behaviour holds reference-type editor state that must not be shared.</summary>
    public virtual AnimatorStateBehaviour CloneForAnimator() => (AnimatorStateBehaviour)MemberwiseClone();
}

/// <summary>What an animator plays on a layer.</summary>
public readonly record struct AnimatorStateInfo(int ShortNameHash, int FullPathHash, float Length, float NormalizedTime, float Speed, bool Loop)
{
    public bool IsName(string name) => Animator.StringToHash(name) == ShortNameHash || Animator.StringToHash(name) == FullPathHash;
}
