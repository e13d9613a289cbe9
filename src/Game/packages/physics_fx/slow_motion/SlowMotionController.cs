using Phalanx.Platform;
using Phalanx.Platform.Tweening;

namespace Packages.SlowMotion.Scripts;

/// <summary>Eases the game into and out of slow motion. Keeps only the sequence it started last.</summary>
public sealed class SlowMotionController : Behaviour
{
    public const float DefaultFixedDeltaTime = SlowMotionAnimation.DefaultFixedDeltaTime;

    public SlowMotionAnimation? enterSlowAnimation;
    public SlowMotionAnimation? exitSlowAnimation;
    private TweenSequence? _animation;

    /// <summary>Starts the enter transition; a sequence still running is not stopped. With reduced motion chosen time runs on as it is.</summary>
    public void Activate()
    {
        var animation = Require(enterSlowAnimation, nameof(enterSlowAnimation));
        if (!Phalanx.Game.Shell.PlayerSettings.Current.ReducedMotion)
        {
            _animation = animation.Play();
        }
    }

    /// <summary>Stops the running transition where it stands and eases back out from there.</summary>
    public void Deactivate()
    {
        _animation?.Kill();
        var animation = Require(exitSlowAnimation, nameof(exitSlowAnimation));
        // Reduced motion: no swing back either, the normal pace at once (nothing may have slowed it).
        if (Phalanx.Game.Shell.PlayerSettings.Current.ReducedMotion)
        {
            _animation = null;
            Time.TimeScale = 1f;
            return;
        }
        _animation = animation.Play();
    }

    /// <summary>Stops the running transition and puts the time scale and fixed step back to normal at once.</summary>
    public void Reset()
    {
        _animation?.Kill();
        Time.TimeScale = 1f;
        Time.FixedDeltaTime = DefaultFixedDeltaTime;
    }

    private SlowMotionAnimation Require(SlowMotionAnimation? animation, string field) =>
        animation ?? throw new InvalidOperationException($"'{Name}': SlowMotionController has no {field} set.");
}
