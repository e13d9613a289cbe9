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

    /// <summary>Starts the enter transition; a sequence still running is not stopped.</summary>
    public void Activate() => _animation = Require(enterSlowAnimation, nameof(enterSlowAnimation)).Play();

    /// <summary>Stops the running transition where it stands and eases back out from there.</summary>
    public void Deactivate()
    {
        _animation?.Kill();
        _animation = Require(exitSlowAnimation, nameof(exitSlowAnimation)).Play();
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
