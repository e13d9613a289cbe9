using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Tweening;
using Range = Others.Range;

namespace Packages.Cam.Scripts;

/// <summary>
/// Zooms an object along an axis to a distance picked by a progression (0 the near end, 1 the far end). The target
/// is absolute, so each run aims at the latest progression wherever the previous run stopped.
/// </summary>
public sealed class CameraProgressionZoom : Asset
{
    /// <summary>When set, <see cref="duration"/> is a speed in units per second.</summary>
    public bool speedBased;
    public float duration;
    public FloatRange distances = new();
    public Ease ease = Tween.DefaultEase;

    /// <summary>
    /// The largest progression the zoom follows: beyond 1 it backs off by <see cref="beyondDistance"/> more for each
    /// further full height, for a wall taller than full height (one that stays in a single rank). 1 stops at the far end.
    /// </summary>
    public float maxProgression = 1f;

    /// <summary>The distance added for each full height beyond progression 1.</summary>
    public float beyondDistance;

    /// <summary>The distance along the axis for a progression: below 0 the near end, from 1 to <see cref="maxProgression"/> on past the far end.</summary>
    public float DistanceFor(float progression)
    {
        var p = Math.Clamp(progression, 0f, MathF.Max(1f, maxProgression));
        return p <= 1f ? Range.Lerp(distances, p) : distances.max + beyondDistance * (p - 1f);
    }

    /// <summary>Zooms to the distance for <paramref name="progression"/>; <paramref name="replay"/>, an earlier zoom of the same transform that has ended, is played again rather than a new one made.</summary>
    public Tween Run(Transform transform, Vector3 direction, float progression, Tween? replay = null) =>
        transform.TweenLocalMove(direction * DistanceFor(progression), duration, replay).SetSpeedBased(speedBased).SetEase(ease);

    /// <summary>Turns the object to <paramref name="rotation"/> quickly and zooms along the turned axis; returns the zoom.</summary>
    public Tween RunWithRotation(Transform transform, Quaternion rotation, Vector3 direction, float progression)
    {
        var distance = DistanceFor(progression);
        transform.TweenLocalRotate(rotation, 0.1f);
        return transform.TweenLocalMove(Vector3.Transform(direction, rotation) * distance, duration).SetSpeedBased(speedBased).SetEase(ease);
    }
}
