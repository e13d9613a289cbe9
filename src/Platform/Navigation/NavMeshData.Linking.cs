/*
 * Builds the look-up structures over the triangle corners in _a, _b and _c. BuildGrid sorts
 * triangles into square cells seen from above, and BuildLinks records which triangles can be
 * walked between and across which segment. BuildComponents then numbers the connected regions by
 * following those links, so it must run after BuildLinks. Cells and links share one layout: a
 * start array with one extra entry, where item i owns the range from start[i] up to start[i + 1]
 * in a flat array. New triangles make all of these results stale.
 */
using System.Numerics;

namespace Phalanx.Platform.Navigation;

// Linking: the look-up grid, portals across shared and matching edges, connected regions.
public sealed partial class NavMeshData
{
    /// <summary>
    /// Fills the grid by counting sort: the first pass counts entries per cell, the second writes
    /// triangle numbers into place. A triangle is listed in each cell its bounding box overlaps, so
    /// look-ups can meet it more than once, or in a cell it does not really cross.
    /// </summary>
    private void BuildGrid()
    {
        // An empty mesh has no bounds to measure, so it gets zero cells and a start array with
        // just the closing entry.
        if (_count == 0)
        {
            _cellsX = _cellsZ = 0;
            _cellStart = [0];
            _cellTris = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (var t = 0; t < _count; t++)
        {
            Bounds(t, out var x0, out var z0, out var x1, out var z1);
            minX = MathF.Min(minX, x0);
            minZ = MathF.Min(minZ, z0);
            maxX = MathF.Max(maxX, x1);
            maxZ = MathF.Max(maxZ, z1);
        }
        _minX = minX;
        _minZ = minZ;
        // The extra cell holds points on the far edge: with cells of 2 and a width of 10 there are
        // 6, and x = 10 falls in index 5.
        _cellsX = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / CellSize) + 1);
        _cellsZ = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / CellSize) + 1);
        var counts = new int[_cellsX * _cellsZ + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var t = 0; t < _count; t++)
            {
                Bounds(t, out var x0, out var z0, out var x1, out var z1);
                CellRange(x0, z0, x1, z1, out var cx0, out var cz0, out var cx1, out var cz1);
                for (var cz = cz0; cz <= cz1; cz++)
                {
                    for (var cx = cx0; cx <= cx1; cx++)
                    {
                        var cell = cz * _cellsX + cx;
                        if (pass == 0)
                        {
                            // Counting one slot ahead makes the running sum below give each cell's
                            // start rather than its end.
                            counts[cell + 1]++;
                        }
                        else
                        {
                            // Here counts[cell] is the next free position of the cell, and it
                            // moves on with each write.
                            _cellTris[counts[cell]++] = t;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                // Cells holding 2, 0 and 3 triangles make counts [0, 2, 0, 3], which becomes [0,
                // 2, 2, 5]; the last value is the size of the flat array.
                for (var i = 1; i < counts.Length; i++)
                {
                    counts[i] += counts[i - 1];
                }
                // The copy is needed because the second pass advances counts, which would spoil
                // the starts.
                _cellStart = (int[])counts.Clone();
                _cellTris = new int[counts[^1]];
            }
        }
    }

    private void Bounds(int t, out float x0, out float z0, out float x1, out float z1)
    {
        x0 = MathF.Min(_a[t].X, MathF.Min(_b[t].X, _c[t].X));
        z0 = MathF.Min(_a[t].Z, MathF.Min(_b[t].Z, _c[t].Z));
        x1 = MathF.Max(_a[t].X, MathF.Max(_b[t].X, _c[t].X));
        z1 = MathF.Max(_a[t].Z, MathF.Max(_b[t].Z, _c[t].Z));
    }

    /// <summary>
    /// Bounds outside the grid are clamped to its border cells instead of failing. The grid must
    /// have at least one cell, since Math.Clamp throws when the maximum is below the minimum.
    /// </summary>
    private void CellRange(float x0, float z0, float x1, float z1, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = Math.Clamp((int)MathF.Floor((x0 - _minX) / CellSize), 0, _cellsX - 1);
        cz0 = Math.Clamp((int)MathF.Floor((z0 - _minZ) / CellSize), 0, _cellsZ - 1);
        cx1 = Math.Clamp((int)MathF.Floor((x1 - _minX) / CellSize), 0, _cellsX - 1);
        cz1 = Math.Clamp((int)MathF.Floor((z1 - _minZ) / CellSize), 0, _cellsZ - 1);
    }

    /// <summary>
    /// A Tri of -1 marks an edge that has already found its partner.
    /// </summary>
    private readonly record struct Edge(int Tri, Vector3 P, Vector3 Q);

    /// <summary>
    /// Links triangles in two rounds, exact edge matches first and geometric matches for the rest,
    /// then flattens the lists. Each link is entered for both triangles, so it can be walked either
    /// way.
    /// </summary>
    private void BuildLinks(float stepHeight)
    {
        var lists = new List<(int To, Vector3 P, Vector3 Q)>[_count];
        for (var t = 0; t < _count; t++)
        {
            lists[t] = new List<(int, Vector3, Vector3)>(3);
        }
        // Edges of one triangulation share their corners exactly; everything left over is matched geometrically
        // below (tile borders with different vertices on each side, surfaces meeting at a step).
        var shared = new Dictionary<(long, long), int>();
        var pending = new List<Edge>();
        for (var t = 0; t < _count; t++)
        {
            for (var e = 0; e < 3; e++)
            {
                var p = Corner(t, e);
                var q = Corner(t, (e + 1) % 3);
                var kp = Key(p);
                var kq = Key(q);
                // Neighbours usually run along a shared edge in opposite directions; sorting the
                // two keys makes both give the same entry.
                var key = kp < kq ? (kp, kq) : (kq, kp);
                // Removing the entry pairs edges two at a time. A third edge with the same key
                // waits as a new entry and, if still alone, goes on to the geometric round.
                if (shared.Remove(key, out var index))
                {
                    var other = pending[index].Tri;
                    lists[t].Add((other, p, q));
                    // Both links store the ends in the order of triangle t, so for the other
                    // triangle that order does not follow its own corners.
                    lists[other].Add((t, p, q));
                    // The slot is marked rather than removed because the dictionary holds
                    // positions in this list.
                    pending[index] = pending[index] with { Tri = -1 };
                }
                else
                {
                    shared[key] = pending.Count;
                    pending.Add(new Edge(t, p, q));
                }
            }
        }
        var open = new List<Edge>();
        foreach (var e in pending)
        {
            if (e.Tri >= 0)
            {
                open.Add(e);
            }
        }
        MatchOpenEdges(open, lists, stepHeight);
        _linkStart = new int[_count + 1];
        for (var t = 0; t < _count; t++)
        {
            // Triangles with 2, 0 and 1 links give starts [0, 2, 2, 3]; the middle one has an
            // empty range.
            _linkStart[t + 1] = _linkStart[t] + lists[t].Count;
        }
        var total = _linkStart[_count];
        _linkTo = new int[total];
        _linkP = new Vector3[total];
        _linkQ = new Vector3[total];
        for (var t = 0; t < _count; t++)
        {
            var k = _linkStart[t];
            foreach (var (to, p, q) in lists[t])
            {
                _linkTo[k] = to;
                _linkP[k] = p;
                _linkQ[k] = q;
                k++;
            }
        }
    }

    /// <summary>
    /// Finds pairs of leftover edges that run along the same line and overlap, and links their
    /// triangles over the overlap. Bucketing the edges by cell avoids comparing each with all the
    /// others.
    /// </summary>
    private void MatchOpenEdges(List<Edge> open, List<(int To, Vector3 P, Vector3 Q)>[] lists, float stepHeight)
    {
        var buckets = new Dictionary<(int, int), List<int>>();
        for (var i = 0; i < open.Count; i++)
        {
            var e = open[i];
            var x0 = (int)MathF.Floor(MathF.Min(e.P.X, e.Q.X) / CellSize);
            var x1 = (int)MathF.Floor(MathF.Max(e.P.X, e.Q.X) / CellSize);
            var z0 = (int)MathF.Floor(MathF.Min(e.P.Z, e.Q.Z) / CellSize);
            var z1 = (int)MathF.Floor(MathF.Max(e.P.Z, e.Q.Z) / CellSize);
            for (var z = z0; z <= z1; z++)
            {
                for (var x = x0; x <= x1; x++)
                {
                    if (!buckets.TryGetValue((x, z), out var list))
                    {
                        buckets[(x, z)] = list = new List<int>();
                    }
                    list.Add(i);
                }
            }
        }
        var tried = new HashSet<long>();
        var tol = EdgeTolerance;
        foreach (var list in buckets.Values)
        {
            for (var i = 0; i < list.Count; i++)
            {
                for (var j = i + 1; j < list.Count; j++)
                {
                    var ei = open[list[i]];
                    var ej = open[list[j]];
                    // Long edges share several buckets, so each pair is remembered and tested
                    // once. The smaller index goes in the upper 32 bits and the larger in the
                    // lower, making the order irrelevant.
                    if (ei.Tri == ej.Tri || !tried.Add(((long)Math.Min(list[i], list[j]) << 32) | (uint)Math.Max(list[i], list[j])))
                    {
                        continue;
                    }
                    var d = ej.Q - ej.P;
                    d.Y = 0f;
                    var len = d.Length();
                    // An edge this short seen from above gives no reliable direction to measure
                    // along.
                    if (len < tol)
                    {
                        continue;
                    }
                    var dir = d / len;
                    // Both ends of one edge on the other's line, seen from above.
                    if (MathF.Abs(Cross2(dir, ei.P - ej.P)) > tol || MathF.Abs(Cross2(dir, ei.Q - ej.P)) > tol)
                    {
                        continue;
                    }
                    // Positions of the first edge's ends along the second. If that is 4 long and
                    // the first runs from 5 back to 1, the overlap is lo = 1 to hi = 4.
                    var s0 = Dot2(ei.P - ej.P, dir);
                    var s1 = Dot2(ei.Q - ej.P, dir);
                    var lo = MathF.Max(0f, MathF.Min(s0, s1));
                    var hi = MathF.Min(len, MathF.Max(s0, s1));
                    // Edges that merely touch at a corner leave no room to pass. A real overlap
                    // also keeps s1 - s0 away from zero in the divisions below.
                    if (hi - lo < tol * 4f)
                    {
                        continue;
                    }
                    var pj = Vector3.Lerp(ej.P, ej.Q, lo / len);
                    var qj = Vector3.Lerp(ej.P, ej.Q, hi / len);
                    // Finds the same spot on the first edge, whichever way it runs: with s0 = 5
                    // and s1 = 1, lo = 1 gives 1, its Q end, and hi = 4 gives 0.25.
                    var pi = Vector3.Lerp(ei.P, ei.Q, (lo - s0) / (s1 - s0));
                    var qi = Vector3.Lerp(ei.P, ei.Q, (hi - s0) / (s1 - s0));
                    // Both ends must be within a step, so a ramp that climbs away from a floor's
                    // edge is not linked along it.
                    if (MathF.Abs(pi.Y - pj.Y) > stepHeight || MathF.Abs(qi.Y - qj.Y) > stepHeight)
                    {
                        continue;
                    }
                    // The portal lies halfway between the two edges, in height as well. One long
                    // edge can face several short ones, so a triangle may have more than three
                    // links.
                    var p = (pi + pj) * 0.5f;
                    var q = (qi + qj) * 0.5f;
                    lists[ei.Tri].Add((ej.Tri, p, q));
                    lists[ej.Tri].Add((ei.Tri, p, q));
                }
            }
        }
    }

    private static float Dot2(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;

    /// <summary>
    /// Packs three rounded coordinates of 21 bits each, so corners must agree to the millimetre to
    /// match. The bits repeat every 2097.152 units along an axis, and keys tell points apart only
    /// within that span.
    /// </summary>
    private static long Key(Vector3 p)
    {
        // Millimetre grid in all three axes; overlapping levels differ in height and so never share a key.
        var x = (long)MathF.Round(p.X * 1000f) & 0x1FFFFF;
        var y = (long)MathF.Round(p.Y * 1000f) & 0x1FFFFF;
        var z = (long)MathF.Round(p.Z * 1000f) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    private Vector3 Corner(int t, int i) => i == 0 ? _a[t] : i == 1 ? _b[t] : _c[t];

    /// <summary>
    /// Flood-fills along the links, so two triangles have the same number exactly when a chain of
    /// links joins them. A triangle without links forms a region of its own.
    /// </summary>
    private void BuildComponents()
    {
        _component = new int[_count];
        Array.Fill(_component, -1);
        var stack = new Stack<int>();
        var next = 0;
        for (var s = 0; s < _count; s++)
        {
            if (_component[s] >= 0)
            {
                continue;
            }
            _component[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                var t = stack.Pop();
                for (var k = _linkStart[t]; k < _linkStart[t + 1]; k++)
                {
                    var to = _linkTo[k];
                    if (_component[to] < 0)
                    {
                        // Numbering on push rather than on pop keeps a triangle from entering the
                        // stack twice.
                        _component[to] = next;
                        stack.Push(to);
                    }
                }
            }
            next++;
        }
    }
}
