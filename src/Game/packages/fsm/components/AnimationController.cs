using Others;
using Phalanx.Platform;
using Phalanx.Platform.Animation;

namespace Packages.FSM.Components;

/// <summary>The animation front end of a character: owns its animator and drives it by parameter and state hashes.</summary>
public class AnimationController : Behaviour
{
    private static readonly int s_resetHash = Animator.StringToHash("Reset");

    // Set from the scene file.
    private Animator? animator = null;

    /// <summary>The character's animator, for subclasses that drive it directly.</summary>
    protected Animator Animator => animator ?? throw new InvalidOperationException($"'{Name}': {GetType().Name} has no animator set.");

    /// <summary>Sets a trigger; with <paramref name="resetAll"/> every trigger of the animator is cleared first.</summary>
    public void SetTrigger(int hash, bool resetAll) => Animator.SetTrigger(hash, resetAll);

    public void SetFloat(int hash, float value) => Animator.SetFloat(hash, value);

    public void SetBool(int hash, bool value) => Animator.SetBool(hash, value);

    /// <summary>Cross-fades into a state over a fraction of a state's length, starting it at a random point of its cycle
    /// (so a crowd does not move in lockstep).</summary>
    public void PlayRandom(int hash, int layer, float normalizedTimeDuration) =>
        Animator.CrossFade(hash, normalizedTimeDuration, layer, GameRandom.Range(0f, 1f));

    /// <summary>Sets the "Reset" trigger, leaving the other triggers as they are.</summary>
    public void Reset() => Animator.SetTrigger(s_resetHash);
}
