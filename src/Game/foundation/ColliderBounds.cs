using System.Numerics;
using Phalanx.Platform;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities;

/// <summary>World-space axis-aligned boxes around colliders, from their transforms (scale and rotation included).</summary>
public static class ColliderBounds
{
    public static void Of(Collider collider, out Vector3 min, out Vector3 max) =>
        Of(collider.Transform.LocalToWorldMatrix, collider.Center, HalfSize(collider), out min, out max);

    /// <summary>Half the collider's local box: what <see cref="Of"/> transforms, with its centre, to the world.</summary>
    public static Vector3 HalfSize(Collider collider)
    {
        Vector3 half;
        switch (collider)
        {
            case BoxCollider box:
                half = box.Size * 0.5f;
                break;
            case SphereCollider sphere:
                half = new Vector3(sphere.Radius);
                break;
            case CapsuleCollider capsule:
                var r = capsule.Radius;
                var h = MathF.Max(capsule.Height * 0.5f, r);
                half = capsule.direction switch
                {
                    0 => new Vector3(h, r, r),
                    2 => new Vector3(r, r, h),
                    _ => new Vector3(r, h, r),
                };
                break;
            default:
                half = Vector3.Zero;
                break;
        }
        return half;
    }

    /// <summary>The world box around the local box at <paramref name="c"/> of half size <paramref name="half"/> under <paramref name="localToWorld"/>.</summary>
    public static void Of(in Matrix4x4 localToWorld, Vector3 c, Vector3 half, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? c.X - half.X : c.X + half.X,
                (i & 2) == 0 ? c.Y - half.Y : c.Y + half.Y,
                (i & 4) == 0 ? c.Z - half.Z : c.Z + half.Z);
            var w = Vector3.Transform(corner, localToWorld);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
    }
}
