using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>How much of the way to a goal a path covers.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    PathComplete,

    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,

    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid,
}

/// <summary>A corner path over the navigation mesh. Reused between queries: its corner buffer only grows.</summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>Number of valid entries in <see cref="Corners"/>: the start, every turn and the end.</summary>
    public int CornerCount { get; private set; }

    /// <summary>The corner buffer; only the first <see cref="CornerCount"/> entries belong to the path.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, CornerCount);

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            var length = 0f;
            for (var i = 1; i < CornerCount; i++)
            {
                length += Vector3.Distance(_corners[i - 1], _corners[i]);
            }
            return length;
        }
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Add(Vector3 corner)
    {
        if (CornerCount > 0 && Vector3.DistanceSquared(_corners[CornerCount - 1], corner) < 1e-8f)
        {
            return;
        }
        if (CornerCount >= 2 && OnSegment(_corners[CornerCount - 1], _corners[CornerCount - 2], corner))
        {
            // A portal end that lies on the straight way (a tile corner, say) is no turn.
            CornerCount--;
        }
        if (CornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
        }
        _corners[CornerCount++] = corner;
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < 1e-12f)
        {
            return false;
        }
        var t = Vector3.Dot(p - a, ab) / len;
        return t > 0f && t < 1f && Vector3.DistanceSquared(a + ab * t, p) < 1e-8f;
    }

    internal void ResetCorners() => CornerCount = 0;
}

/// <summary>The result of a nearest-point query on the navigation mesh.</summary>
public struct NavMeshHit
{
    /// <summary>The point found on the mesh.</summary>
    public Vector3 position;

    /// <summary>Distance from the query point to <see cref="position"/>.</summary>
    public float distance;

    /// <summary>True when a point was found.</summary>
    public bool hit;

    /// <summary>The triangle the point lies on, or -1.</summary>
    public int polygon;
}
