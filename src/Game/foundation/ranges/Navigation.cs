using System.Numerics;
using Phalanx.Platform;

namespace Others;

/// <summary>View and distance tests on scene objects.</summary>
public static class Navigation
{
    /// <summary>
    /// True when target lies within viewAngle radians of current's forward direction. A target at current's own
    /// position has no direction (it normalises to zero), so it counts as a right angle away.
    /// </summary>
    public static bool InView(Transform current, Transform target, float viewAngle)
    {
        var direction = Vec3.NormalizedOrZero(target.Position - current.Position);
        var dot = Mathx.Clamp(Vector3.Dot(current.Forward, direction), -1f, 1f);
        return MathF.Acos(dot) < viewAngle;
    }

    /// <summary>The element nearest to item's position; ties go to the earliest; none for an empty list.</summary>
    public static T? GetNearest<T>(IReadOnlyList<T> items, Component item) where T : Component
    {
        T? nearest = null;
        var best = float.PositiveInfinity;
        var origin = item.Transform.Position;
        for (var i = 0; i < items.Count; i++)
        {
            var distance = Vector3.DistanceSquared(items[i].Transform.Position, origin);
            if (distance < best)
            {
                best = distance;
                nearest = items[i];
            }
        }
        return nearest;
    }
}
