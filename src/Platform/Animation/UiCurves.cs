/*
 * Turns the UI keyframes of a curve into values for one element at a given time. The BakedUiCurve
 * constructor sorts each channel's keys into parallel time and value arrays and records which
 * channels have any. Its Sample then asks KeyIndex.Find for the surrounding keys and interpolates
 * into a UiValues the caller supplies. Sampling overwrites only animated channels, so the caller
 * must fill that struct beforehand, for instance with UiValues.Read, and can use the returned
 * UiChannels mask to see what changed.
 */
using System.Numerics;
using Phalanx.Platform.UI;

namespace Phalanx.Platform.Animation;

/// <summary>A keyframe of a single float (a graphic's alpha).</summary>
[Serializable]
public sealed class FloatKey
{
    public float time;
    public float value;
}

/// <summary>A keyframe of an RGBA colour in 0..1.</summary>
[Serializable]
public sealed class ColorKey
{
    public float time;
    public Vector4 value = Vector4.One;
}

/// <summary>Which UI properties of an element a clip or layer animates.</summary>
[Flags]
public enum UiChannels : byte
{
    /// <summary>
    /// Values are single bits so that channels can be combined; position plus alpha is 1 | 16 = 17.
    /// </summary>
    None = 0,
    AnchoredPosition = 1,
    SizeDelta = 2,
    Scale = 4,
    Color = 8,
    Alpha = 16,
}

/// <summary>The UI values one element takes from a clip; channels not animated keep the element's own.</summary>
internal struct UiValues
{
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta;
    public Vector3 Scale;
    /// <summary>
    /// Alpha has no field of its own: the Alpha channel is stored in W.
    /// </summary>
    public Vector4 Color;

    /// <summary>
    /// A missing rect or graphic yields neutral values: zero position and size, unit scale, opaque
    /// white.
    /// </summary>
    public static UiValues Read(RectTransform? rect, Graphic? graphic) => new()
    {
        AnchoredPosition = rect?.anchoredPosition ?? Vector2.Zero,
        SizeDelta = rect?.sizeDelta ?? Vector2.Zero,
        Scale = rect?.localScale ?? Vector3.One,
        Color = graphic?.color ?? Vector4.One,
    };

    /// <summary>
    /// Blends all four fields whatever channels are animated; w = 0 gives a, w = 1 gives b.
    /// </summary>
    public static UiValues Lerp(in UiValues a, in UiValues b, float w) => new()
    {
        AnchoredPosition = Vector2.Lerp(a.AnchoredPosition, b.AnchoredPosition, w),
        SizeDelta = Vector2.Lerp(a.SizeDelta, b.SizeDelta, w),
        Scale = Vector3.Lerp(a.Scale, b.Scale, w),
        Color = Vector4.Lerp(a.Color, b.Color, w),
    };
}

/// <summary>An element's UI keys in flat arrays for allocation-free sampling.</summary>
internal sealed class BakedUiCurve
{
    public readonly string Path;
    public readonly UiChannels Channels;
    public readonly float LastTime;
    private readonly float[] _posTimes;
    private readonly Vector3[] _pos;
    private readonly float[] _sizeTimes;
    private readonly Vector3[] _size;
    private readonly float[] _scaleTimes;
    private readonly Vector3[] _scale;
    private readonly float[] _colorTimes;
    private readonly Vector4[] _color;
    private readonly float[] _alphaTimes;
    private readonly float[] _alpha;

    public BakedUiCurve(BoneCurve curve)
    {
        Path = curve.path ?? string.Empty;
        (_posTimes, _pos) = Bake(curve.anchoredPositionKeys, static k => k.time, static k => k.value);
        (_sizeTimes, _size) = Bake(curve.sizeDeltaKeys, static k => k.time, static k => k.value);
        (_scaleTimes, _scale) = Bake(curve.rectScaleKeys, static k => k.time, static k => k.value);
        (_colorTimes, _color) = Bake(curve.colorKeys, static k => k.time, static k => k.value);
        (_alphaTimes, _alpha) = Bake(curve.alphaKeys, static k => k.time, static k => k.value);
        // Uses the same length tests as Sample, so the mask matches the channels that Sample
        // writes.
        Channels = (_pos.Length > 0 ? UiChannels.AnchoredPosition : 0) | (_size.Length > 0 ? UiChannels.SizeDelta : 0)
            | (_scale.Length > 0 ? UiChannels.Scale : 0) | (_color.Length > 0 ? UiChannels.Color : 0) | (_alpha.Length > 0 ? UiChannels.Alpha : 0);
        // The latest key over the five channels: position ending at 0.5 and alpha at 1.25 give
        // 1.25. A channel without keys counts as 0.
        LastTime = MathF.Max(MathF.Max(Last(_posTimes), Last(_sizeTimes)), MathF.Max(MathF.Max(Last(_scaleTimes), Last(_colorTimes)), Last(_alphaTimes)));

        static float Last(float[] times) => times.Length == 0 ? 0f : times[^1];
    }

    /// <summary>True when the curve carries any UI keys.</summary>
    public static bool Has(BoneCurve curve) =>
        curve.anchoredPositionKeys.Count + curve.sizeDeltaKeys.Count + curve.rectScaleKeys.Count + curve.colorKeys.Count + curve.alphaKeys.Count > 0;

    private static (float[], TValue[]) Bake<TKey, TValue>(List<TKey> keys, Func<TKey, float> time, Func<TKey, TValue> value)
    {
        // KeyIndex.Find needs ascending times. OrderBy is stable, so keys sharing a time keep
        // their list order.
        var sorted = keys.OrderBy(time).ToArray();
        return (sorted.Select(time).ToArray(), sorted.Select(value).ToArray());
    }

    public UiChannels Sample(float t, ref UiValues into)
    {
        if (_pos.Length > 0)
        {
            // Keys hold three components, but the element's position has two, so Z is dropped.
            var v = Sample(_posTimes, _pos, t);
            into.AnchoredPosition = new Vector2(v.X, v.Y);
        }
        if (_size.Length > 0)
        {
            var v = Sample(_sizeTimes, _size, t);
            into.SizeDelta = new Vector2(v.X, v.Y);
        }
        if (_scale.Length > 0)
        {
            into.Scale = Sample(_scaleTimes, _scale, t);
        }
        if (_color.Length > 0)
        {
            var i = KeyIndex.Find(_colorTimes, t, out var f);
            into.Color = f <= 0f ? _color[i] : Vector4.Lerp(_color[i], _color[i + 1], f);
        }
        // Must follow the colour step, which writes all four components: alpha keys then replace
        // W, while RGB stays as the colour keys or the caller left it.
        if (_alpha.Length > 0)
        {
            var i = KeyIndex.Find(_alphaTimes, t, out var f);
            into.Color.W = f <= 0f ? _alpha[i] : _alpha[i] + (_alpha[i + 1] - _alpha[i]) * f;
        }
        return Channels;
    }

    private static Vector3 Sample(float[] times, Vector3[] values, float t)
    {
        var i = KeyIndex.Find(times, t, out var f);
        // A zero fraction must skip the lerp, because i may be the last key and i + 1 would be out
        // of range.
        return f <= 0f ? values[i] : Vector3.Lerp(values[i], values[i + 1], f);
    }
}

/// <summary>
/// Expects at least one time, in ascending order; callers check for an empty channel first.
/// </summary>
internal static class KeyIndex
{
    /// <summary>The key at or before <paramref name="t"/> and the fraction towards the next one (0 when clamped).</summary>
    public static int Find(float[] times, float t, out float fraction)
    {
        fraction = 0f;
        if (t <= times[0])
        {
            return 0;
        }
        var last = times.Length - 1;
        if (t >= times[last])
        {
            return last;
        }
        int lo = 0, hi = last;
        // Keeps times[lo] <= t < times[hi] while halving the range. For times 0, 1, 3 and t = 2,
        // mid = 1 moves lo to 1, and the result is index 1 with fraction (2 - 1) / 2 = 0.5.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        var span = times[hi] - times[lo];
        fraction = span > 0f ? (t - times[lo]) / span : 0f;
        return lo;
    }
}
