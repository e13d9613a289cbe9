using Others;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;
using Range = Others.Range;

namespace Packages.Cam.Scripts;

/// <summary>Turns an object to an orientation picked by a progression; one turn runs at a time.</summary>
public sealed class CameraProgressionRotation : Behaviour
{
    /// <summary>Seconds, or degrees per second when <see cref="speedBased"/>.</summary>
    public float duration;
    public bool speedBased;

    /// <summary>Euler degrees at progression 0 (min) and 1 (max).</summary>
    public Vector3Range rotationRange = new();
    public Ease ease = Tween.DefaultEase;

    private Tween? _animation;

    public void Rotate(Transform transform, float progression)
    {
        _animation?.Kill();
        var angles = Range.Lerp(rotationRange, progression);
        _animation = transform.TweenRotate(angles, duration).SetSpeedBased(speedBased).SetEase(ease);
    }

    public void Reset()
    {
        _animation?.Kill();
        _animation = null;
    }
}
