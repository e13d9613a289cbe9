using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;
using Range = Others.Range;

namespace Packages.Cam.Scripts;

/// <summary>Pulls an object back along an axis by a distance picked by a percentage, holds, and returns it.</summary>
public sealed class CameraZoomRange : Asset
{
    public float moveDuration;
    public float stayDuration;
    public FloatRange additionalDistanceRange = new();
    public Ease ease = Tween.DefaultEase;

    public TweenSequence Run(Transform transform, Vector3 direction, float percent)
    {
        var distance = Range.Lerp(additionalDistanceRange, percent);
        var start = transform.LocalPosition;
        var far = start - direction * distance;
        return Tween.Sequence()
            .Append(transform.TweenLocalMove(far, moveDuration).SetEase(ease))
            .AppendInterval(stayDuration)
            .Append(transform.TweenLocalMove(start, moveDuration).SetEase(ease));
    }
}
