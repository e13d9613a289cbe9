/*
 * Answers point queries on the baked mesh by working in plan, with y dropped, then taking the
 * height from the triangle's plane. FindNearest scans the grid cells under its search square and
 * measures each triangle listed there through ClosestPointOnTriangle. Locate tries a known
 * triangle and its portal neighbours first and falls back to FindNearest. FindNearest advances
 * _query and writes _stamp, which the A* search also uses, so queries on one instance must not
 * overlap.
 */
using System.Numerics;

namespace Phalanx.Platform.Navigation;

// Point queries: the closest point of a triangle, the nearest point on the mesh, locating a point.
public sealed partial class NavMeshData
{
    /// <summary>The closest point of triangle <paramref name="t"/> to <paramref name="p"/>: the nearest point seen from above, lifted onto the triangle's plane.</summary>
    public Vector3 ClosestPointOnTriangle(int t, Vector3 p)
    {
        var a = _a[t];
        var b = _b[t];
        var c = _c[t];
        // Chosen in plan, so on a slope this can differ from the nearest point in 3D.
        var flat = ClosestPoint2(new Vector3(p.X, 0f, p.Z), Flat(a), Flat(b), Flat(c));
        return new Vector3(flat.X, HeightOn(t, flat.X, flat.Z), flat.Z);
    }

    /// <summary>True when (x, z) lies inside triangle <paramref name="t"/> seen from above (edges included).</summary>
    public bool ContainsXZ(int t, float x, float z)
    {
        var p = new Vector3(x, 0f, z);
        // The bound is on cross products, not distances: a 1 m edge admits points about 0.00001 m
        // outside, a 10 m edge a tenth of that. Inside is non-negative because Build orders
        // corners counter-clockwise.
        const float eps = -1e-5f;
        return Cross2(_b[t] - _a[t], p - _a[t]) >= eps && Cross2(_c[t] - _b[t], p - _b[t]) >= eps && Cross2(_a[t] - _c[t], p - _c[t]) >= eps;
    }

    /// <summary>
    /// Solves the plane equation for y; the sign of the normal cancels out. With n = (-1, 2, 0) and
    /// a at the origin, x = 1 gives 0.5. A triangle with almost no area in plan would divide by
    /// nearly zero, so it answers with the height of corner a.
    /// </summary>
    private float HeightOn(int t, float x, float z)
    {
        var a = _a[t];
        var n = Vector3.Cross(_b[t] - a, _c[t] - a);
        return MathF.Abs(n.Y) < 1e-9f ? a.Y : a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static Vector3 ClosestPoint2(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Voronoi regions of the triangle (the usual closest-point-on-triangle walk), in the plane y = 0.
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }
        // vc, vb and va are the unscaled weights of corners c, b and a; one that is not positive
        // puts p on or beyond the opposite edge.
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            // d1 - d3 is the squared length of ab, so the quotient is the fraction along the edge:
            // d1 = 2 and d3 = -2 give its middle.
            return a + d1 / (d1 - d3) * ab;
        }
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + d2 / (d2 - d6) * ac;
        }
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (d4 - d3) / (d4 - d3 + (d5 - d6)) * (c - b);
        }
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="point"/> (3D distance).</summary>
    public bool FindNearest(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = new NavMeshHit { polygon = -1, distance = float.PositiveInfinity, position = point };
        // Written as a negation so that a NaN distance is rejected too.
        if (_count == 0 || !(maxDistance >= 0f))
        {
            return false;
        }
        CellRange(point.X - maxDistance, point.Z - maxDistance, point.X + maxDistance, point.Z + maxDistance, out var cx0, out var cz0, out var cx1, out var cz1);
        // A square wholly outside the grid has nothing to scan: a grid from x = 0 with 5 cells
        // ends at 10, so a query at 12 with reach 1 stops here.
        if (point.X + maxDistance < _minX || point.Z + maxDistance < _minZ || point.X - maxDistance > _minX + _cellsX * CellSize || point.Z - maxDistance > _minZ + _cellsZ * CellSize)
        {
            return false;
        }
        // Squared, to compare without roots; a triangle exactly at maxDistance still counts.
        var best = maxDistance * maxDistance;
        var stamp = ++_query;
        for (var cz = cz0; cz <= cz1; cz++)
        {
            for (var cx = cx0; cx <= cx1; cx++)
            {
                var cell = cz * _cellsX + cx;
                for (var k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    var t = _cellTris[k];
                    // A triangle is listed in every cell its bounds cover; the stamp lets it be
                    // measured once per query without clearing the array.
                    if (_stamp[t] == stamp)
                    {
                        continue;
                    }
                    _stamp[t] = stamp;
                    var q = ClosestPointOnTriangle(t, point);
                    var d = Vector3.DistanceSquared(q, point);
                    if (d <= best)
                    {
                        best = d;
                        hit.polygon = t;
                        hit.position = q;
                    }
                }
            }
        }
        if (hit.polygon < 0)
        {
            return false;
        }
        hit.distance = MathF.Sqrt(best);
        hit.hit = true;
        return true;
    }

    /// <summary>The triangle under <paramref name="p"/>, looking at <paramref name="near"/> and its neighbours before searching the grid.</summary>
    internal int Locate(Vector3 p, int near, float maxDistance)
    {
        if (near >= 0 && near < _count)
        {
            // The known triangle is accepted on plan position alone, while neighbours must also
            // lie within maxDistance in height, which tells stacked surfaces apart.
            if (ContainsXZ(near, p.X, p.Z))
            {
                return near;
            }
            for (var k = _linkStart[near]; k < _linkStart[near + 1]; k++)
            {
                var to = _linkTo[k];
                if (ContainsXZ(to, p.X, p.Z) && MathF.Abs(HeightOn(to, p.X, p.Z) - p.Y) <= maxDistance)
                {
                    return to;
                }
            }
        }
        // The fallback may return a triangle that is near p but not under it.
        return FindNearest(p, maxDistance, out var hit) ? hit.polygon : -1;
    }
}
