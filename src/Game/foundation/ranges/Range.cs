using System.Numerics;
using Phalanx.Platform;

namespace Others;

/// <summary>Interpolation over the range records; "clamped" means the fraction is limited to 0..1 first.</summary>
public static class Range
{
    public static float Lerp(FloatRange range, float time) => Mathx.Lerp(range.min, range.max, time);

    public static float InverseLerp(FloatRange range, float value) => Mathx.InverseLerp(range.min, range.max, value);

    public static float Lerp(IntRange range, float time) => Mathx.Lerp(range.min, range.max, time);

    public static float InverseLerp(IntRange range, float value) => Mathx.InverseLerp(range.min, range.max, value);

    public static Vector2 Lerp(Vector2Range range, float time) => Vector2.Lerp(range.min, range.max, Mathx.Clamp01(time));

    /// <summary>The projection parameter of value on the segment min..max; not clamped.</summary>
    public static float InverseLerp(Vector2Range range, Vector2 value)
    {
        var ab = range.max - range.min;
        return Vector2.Dot(value - range.min, ab) / Vector2.Dot(ab, ab);
    }

    public static Vector3 Lerp(Vector3Range range, float time) => Vector3.Lerp(range.min, range.max, Mathx.Clamp01(time));

    /// <summary>The projection parameter of value on the segment min..max; not clamped.</summary>
    public static float InverseLerp(Vector3Range range, Vector3 value)
    {
        var ab = range.max - range.min;
        return Vector3.Dot(value - range.min, ab) / Vector3.Dot(ab, ab);
    }

    /// <summary>Component-wise interpolation of the two rotations, normalised to a unit rotation.</summary>
    public static Quaternion Lerp(QuaternionRange range, float time)
    {
        var t = Mathx.Clamp01(time);
        var a = range.min;
        var b = range.max;
        var q = new Quaternion(
            a.X + (b.X - a.X) * t,
            a.Y + (b.Y - a.Y) * t,
            a.Z + (b.Z - a.Z) * t,
            a.W + (b.W - a.W) * t);
        return Quaternion.Normalize(q);
    }

    /// <summary>A point in the box: X, then Y, then Z drawn between the box's corners.</summary>
    public static Vector3 Random(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var x = GameRandom.Range(min.X, max.X);
        var y = GameRandom.Range(min.Y, max.Y);
        var z = GameRandom.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
