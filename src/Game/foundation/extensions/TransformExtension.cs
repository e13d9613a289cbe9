using System.Numerics;
using Phalanx.Platform;

namespace Others;

/// <summary>Edits one component of a transform's position or scale, and small vertical-axis rotations.</summary>
public static class TransformExtension
{
    public static void SetX(this Transform t, float value) => t.Position = t.Position with { X = value };

    public static void SetY(this Transform t, float value) => t.Position = t.Position with { Y = value };

    public static void SetZ(this Transform t, float value) => t.Position = t.Position with { Z = value };

    public static void SetLocalX(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { X = value };

    public static void SetLocalY(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Y = value };

    public static void SetLocalZ(this Transform t, float value) => t.LocalPosition = t.LocalPosition with { Z = value };

    public static void SetLocalScaleX(this Transform t, float value) => t.LocalScale = t.LocalScale with { X = value };

    public static void SetLocalScaleY(this Transform t, float value) => t.LocalScale = t.LocalScale with { Y = value };

    public static void SetLocalScaleZ(this Transform t, float value) => t.LocalScale = t.LocalScale with { Z = value };

    /// <summary>(first.x - second.x, 0, first.z - second.z).</summary>
    public static Vector3 WidthDepthDifference(this Vector3 first, Vector3 second) => new(first.X - second.X, 0f, first.Z - second.Z);

    public static Vector3 WidthDepthDifference(this Transform first, Vector3 second) => first.Position.WidthDepthDifference(second);

    /// <summary>Turns a direction about the vertical axis by <paramref name="angle"/> degrees; its height is dropped.</summary>
    public static Vector3 RotateVector3(this Vector3 direction, float angle)
    {
        var theta = angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(theta);
        return new Vector3(direction.X * cos - direction.Z * sin, 0f, direction.X * sin + direction.Z * cos);
    }

    /// <summary>Swings <paramref name="point"/> about the vertical line through <paramref name="center"/>, keeping its height.</summary>
    public static Vector3 RotateVector3Around(this Vector3 center, Vector3 point, float angle)
    {
        var theta = angle * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(theta);
        var dx = point.X - center.X;
        var dz = point.Z - center.Z;
        return new Vector3(center.X + dx * cos - dz * sin, point.Y, center.Z + dx * sin + dz * cos);
    }

    /// <summary>A new array of the direct children in child order.</summary>
    public static Transform[] GetChildren(this Transform t)
    {
        var children = new Transform[t.ChildCount];
        for (var i = 0; i < children.Length; i++)
        {
            children[i] = t.GetChild(i);
        }
        return children;
    }

    /// <summary>Local position zero and local rotation identity; the scale stays.</summary>
    public static void Reset(this Transform t)
    {
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
    }
}
