using System.Numerics;
using Phalanx.Platform;

namespace Others;

/// <summary>An editor-tunable float interval; min may exceed max.</summary>
[Serializable]
public sealed class FloatRange
{
    public float min;
    public float max;

    public FloatRange()
    {
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>A uniform draw between min and max, both included.</summary>
    public float Random => GameRandom.Range(min, max);
}

/// <summary>An editor-tunable int interval; draws include min and exclude max.</summary>
[Serializable]
public sealed class IntRange
{
    public int min;
    public int max;

    public IntRange()
    {
    }

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public int Random => GameRandom.Range(min, max);
}

[Serializable]
public sealed class Vector2Range
{
    public Vector2 min;
    public Vector2 max;

    public Vector2Range()
    {
    }

    public Vector2Range(Vector2 min, Vector2 max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>X drawn first, then Y.</summary>
    public Vector2 Random
    {
        get
        {
            var x = GameRandom.Range(min.X, max.X);
            var y = GameRandom.Range(min.Y, max.Y);
            return new Vector2(x, y);
        }
    }
}

[Serializable]
public sealed class Vector3Range
{
    public Vector3 min;
    public Vector3 max;

    public Vector3Range()
    {
    }

    public Vector3Range(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>X drawn first, then Y, then Z.</summary>
    public Vector3 Random
    {
        get
        {
            var x = GameRandom.Range(min.X, max.X);
            var y = GameRandom.Range(min.Y, max.Y);
            var z = GameRandom.Range(min.Z, max.Z);
            return new Vector3(x, y, z);
        }
    }
}

[Serializable]
public sealed class QuaternionRange
{
    public Quaternion min;
    public Quaternion max;

    public QuaternionRange()
    {
    }

    public QuaternionRange(Quaternion min, Quaternion max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>An axis-aligned box given by its centre and half-extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;
}
