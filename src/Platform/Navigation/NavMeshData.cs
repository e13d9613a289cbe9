using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// The baked triangles of a navigation mesh, their portals (shared edges and overlaps of edges that meet within step
/// height), a grid for point look-ups, and the queries: nearest point, A* over the triangles and funnel smoothing.
/// Queries allocate nothing; their scratch arrays are sized when the mesh is linked.
/// </summary>
public sealed class NavMeshData
{
    private const float CellSize = 2f;

    // Triangles: corners in counter-clockwise order seen from above, and the plane each lies in.
    private Vector3[] _a = [], _b = [], _c = [], _centroid = [];
    private int[] _component = [];
    private int _count;

    // Portals in compressed rows: triangle t's portals are _linkStart[t] .. _linkStart[t + 1] - 1.
    private int[] _linkStart = [0];
    private int[] _linkTo = [];
    private Vector3[] _linkP = [], _linkQ = [];

    // Grid of triangles by the cells their bounds cover.
    private float _minX, _minZ;
    private int _cellsX, _cellsZ;
    private int[] _cellStart = [0];
    private int[] _cellTris = [];

    // A* scratch.
    private float[] _g = [];
    private int[] _parent = [], _stamp = [], _closedStamp = [];
    private Vector3[] _entry = [];
    private (float F, int Node)[] _heap = [];
    private int _query;
    private int[] _corridor = [];
    private Vector3[] _left = [], _right = [];

    public int TriangleCount => _count;

    /// <summary>Incremented on every rebuild, so paths planned on an older mesh can be re-planned.</summary>
    public int Version { get; private set; }

    /// <summary>Tolerance in the plane when matching edges of neighbouring tiles and surfaces.</summary>
    public float EdgeTolerance { get; set; } = 2e-3f;

    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _a[index];
        b = _b[index];
        c = _c[index];
    }

    /// <summary>Portals of one triangle, for drawing and tests.</summary>
    public int PortalCount(int triangle) => _linkStart[triangle + 1] - _linkStart[triangle];

    public int PortalNeighbour(int triangle, int i) => _linkTo[_linkStart[triangle] + i];

    /// <summary>Replaces the triangles and links them. <paramref name="stepHeight"/> bounds the height jump across a portal.</summary>
    public void Build(List<Vector3> corners, float stepHeight)
    {
        var n = corners.Count / 3;
        _count = n;
        _a = new Vector3[n];
        _b = new Vector3[n];
        _c = new Vector3[n];
        _centroid = new Vector3[n];
        for (var t = 0; t < n; t++)
        {
            var a = corners[3 * t];
            var b = corners[3 * t + 1];
            var c = corners[3 * t + 2];
            if (Cross2(b - a, c - a) < 0f)
            {
                (b, c) = (c, b);
            }
            _a[t] = a;
            _b[t] = b;
            _c[t] = c;
            _centroid[t] = (a + b + c) / 3f;
        }
        BuildGrid();
        BuildLinks(stepHeight);
        BuildComponents();
        var links = _linkTo.Length;
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closedStamp = new int[n];
        _entry = new Vector3[n];
        _heap = new (float, int)[links + 2];
        _corridor = new int[n + 1];
        _left = new Vector3[n + 2];
        _right = new Vector3[n + 2];
        _query = 0;
        Version++;
    }

    /// <summary>Positive when <paramref name="b"/> points to the left of <paramref name="a"/> seen from above.</summary>
    internal static float Cross2(Vector3 a, Vector3 b) => a.X * b.Z - a.Z * b.X;

    private void BuildGrid()
    {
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
                            counts[cell + 1]++;
                        }
                        else
                        {
                            _cellTris[counts[cell]++] = t;
                        }
                    }
                }
            }
            if (pass == 0)
            {
                for (var i = 1; i < counts.Length; i++)
                {
                    counts[i] += counts[i - 1];
                }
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

    private void CellRange(float x0, float z0, float x1, float z1, out int cx0, out int cz0, out int cx1, out int cz1)
    {
        cx0 = Math.Clamp((int)MathF.Floor((x0 - _minX) / CellSize), 0, _cellsX - 1);
        cz0 = Math.Clamp((int)MathF.Floor((z0 - _minZ) / CellSize), 0, _cellsZ - 1);
        cx1 = Math.Clamp((int)MathF.Floor((x1 - _minX) / CellSize), 0, _cellsX - 1);
        cz1 = Math.Clamp((int)MathF.Floor((z1 - _minZ) / CellSize), 0, _cellsZ - 1);
    }

    private readonly record struct Edge(int Tri, Vector3 P, Vector3 Q);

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
                var key = kp < kq ? (kp, kq) : (kq, kp);
                if (shared.Remove(key, out var index))
                {
                    var other = pending[index].Tri;
                    lists[t].Add((other, p, q));
                    lists[other].Add((t, p, q));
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
                    if (ei.Tri == ej.Tri || !tried.Add(((long)Math.Min(list[i], list[j]) << 32) | (uint)Math.Max(list[i], list[j])))
                    {
                        continue;
                    }
                    var d = ej.Q - ej.P;
                    d.Y = 0f;
                    var len = d.Length();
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
                    var s0 = Dot2(ei.P - ej.P, dir);
                    var s1 = Dot2(ei.Q - ej.P, dir);
                    var lo = MathF.Max(0f, MathF.Min(s0, s1));
                    var hi = MathF.Min(len, MathF.Max(s0, s1));
                    if (hi - lo < tol * 4f)
                    {
                        continue;
                    }
                    var pj = Vector3.Lerp(ej.P, ej.Q, lo / len);
                    var qj = Vector3.Lerp(ej.P, ej.Q, hi / len);
                    var pi = Vector3.Lerp(ei.P, ei.Q, (lo - s0) / (s1 - s0));
                    var qi = Vector3.Lerp(ei.P, ei.Q, (hi - s0) / (s1 - s0));
                    if (MathF.Abs(pi.Y - pj.Y) > stepHeight || MathF.Abs(qi.Y - qj.Y) > stepHeight)
                    {
                        continue;
                    }
                    var p = (pi + pj) * 0.5f;
                    var q = (qi + qj) * 0.5f;
                    lists[ei.Tri].Add((ej.Tri, p, q));
                    lists[ej.Tri].Add((ei.Tri, p, q));
                }
            }
        }
    }

    private static float Dot2(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;

    private static long Key(Vector3 p)
    {
        // Millimetre grid in all three axes; overlapping levels differ in height and so never share a key.
        var x = (long)MathF.Round(p.X * 1000f) & 0x1FFFFF;
        var y = (long)MathF.Round(p.Y * 1000f) & 0x1FFFFF;
        var z = (long)MathF.Round(p.Z * 1000f) & 0x1FFFFF;
        return (x << 42) | (y << 21) | z;
    }

    private Vector3 Corner(int t, int i) => i == 0 ? _a[t] : i == 1 ? _b[t] : _c[t];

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
                        _component[to] = next;
                        stack.Push(to);
                    }
                }
            }
            next++;
        }
    }

    /// <summary>The closest point of triangle <paramref name="t"/> to <paramref name="p"/>: the nearest point seen from above, lifted onto the triangle's plane.</summary>
    public Vector3 ClosestPointOnTriangle(int t, Vector3 p)
    {
        var a = _a[t];
        var b = _b[t];
        var c = _c[t];
        var flat = ClosestPoint2(new Vector3(p.X, 0f, p.Z), Flat(a), Flat(b), Flat(c));
        return new Vector3(flat.X, HeightOn(t, flat.X, flat.Z), flat.Z);
    }

    /// <summary>True when (x, z) lies inside triangle <paramref name="t"/> seen from above (edges included).</summary>
    public bool ContainsXZ(int t, float x, float z)
    {
        var p = new Vector3(x, 0f, z);
        const float eps = -1e-5f;
        return Cross2(_b[t] - _a[t], p - _a[t]) >= eps && Cross2(_c[t] - _b[t], p - _b[t]) >= eps && Cross2(_a[t] - _c[t], p - _c[t]) >= eps;
    }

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
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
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
        if (_count == 0 || !(maxDistance >= 0f))
        {
            return false;
        }
        CellRange(point.X - maxDistance, point.Z - maxDistance, point.X + maxDistance, point.Z + maxDistance, out var cx0, out var cz0, out var cx1, out var cz1);
        if (point.X + maxDistance < _minX || point.Z + maxDistance < _minZ || point.X - maxDistance > _minX + _cellsX * CellSize || point.Z - maxDistance > _minZ + _cellsZ * CellSize)
        {
            return false;
        }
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
        return FindNearest(p, maxDistance, out var hit) ? hit.polygon : -1;
    }

    /// <summary>
    /// Plans from <paramref name="from"/> to <paramref name="to"/>. Both are first placed on the mesh within
    /// <paramref name="searchDistance"/>. A goal that is off the mesh or on a part not connected to the start gives a
    /// partial path to the reachable point nearest the goal.
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, float searchDistance, NavMeshPath path)
    {
        path.ResetCorners();
        path.Status = NavMeshPathStatus.PathInvalid;
        if (!FindNearest(from, searchDistance, out var startHit))
        {
            return false;
        }
        var start = startHit.polygon;
        var startPoint = startHit.position;
        var status = NavMeshPathStatus.PathComplete;
        int goal;
        Vector3 goalPoint;
        if (FindNearest(to, searchDistance, out var goalHit) && _component[goalHit.polygon] == _component[start])
        {
            goal = goalHit.polygon;
            goalPoint = goalHit.position;
        }
        else
        {
            status = NavMeshPathStatus.PathPartial;
            NearestInComponent(_component[start], to, out goal, out goalPoint);
        }
        var corridorLength = Search(start, startPoint, goal, goalPoint);
        if (corridorLength == 0)
        {
            return false;
        }
        StringPull(corridorLength, startPoint, goalPoint, path);
        path.Status = status;
        return true;
    }

    private void NearestInComponent(int component, Vector3 target, out int tri, out Vector3 point)
    {
        var best = float.PositiveInfinity;
        tri = -1;
        point = target;
        for (var t = 0; t < _count; t++)
        {
            if (_component[t] != component)
            {
                continue;
            }
            var q = ClosestPointOnTriangle(t, target);
            var d = Vector3.DistanceSquared(q, target);
            if (d < best)
            {
                best = d;
                tri = t;
                point = q;
            }
        }
    }

    /// <summary>A* from start to goal; the nodes are triangles reached at the midpoint of the portal they were entered through. Returns the corridor length.</summary>
    private int Search(int start, Vector3 startPoint, int goal, Vector3 goalPoint)
    {
        var stamp = ++_query;
        var heapCount = 0;
        _stamp[start] = stamp;
        _g[start] = 0f;
        _parent[start] = -1;
        _entry[start] = startPoint;
        Push(ref heapCount, Vector3.Distance(startPoint, goalPoint), start);
        var found = false;
        while (heapCount > 0)
        {
            var (f, node) = Pop(ref heapCount);
            if (_closedStamp[node] == stamp)
            {
                continue;
            }
            _closedStamp[node] = stamp;
            if (node == goal)
            {
                found = true;
                break;
            }
            var here = _entry[node];
            for (var k = _linkStart[node]; k < _linkStart[node + 1]; k++)
            {
                var next = _linkTo[k];
                if (_closedStamp[next] == stamp)
                {
                    continue;
                }
                var entry = next == goal ? goalPoint : PortalEntry(_linkP[k], _linkQ[k], here, goalPoint);
                var g = _g[node] + Vector3.Distance(here, entry);
                if (_stamp[next] == stamp && g >= _g[next])
                {
                    continue;
                }
                _stamp[next] = stamp;
                _g[next] = g;
                _parent[next] = node;
                _entry[next] = entry;
                Push(ref heapCount, g + Vector3.Distance(entry, goalPoint), next);
            }
        }
        if (!found)
        {
            return 0;
        }
        var n = 0;
        for (var t = goal; t >= 0; t = _parent[t])
        {
            _corridor[n++] = t;
        }
        Array.Reverse(_corridor, 0, n);
        return n;
    }

    /// <summary>
    /// Where a walk from <paramref name="here"/> towards <paramref name="goal"/> best crosses the portal p-q: where
    /// the straight line meets it, else its nearer end. Costing nodes at such points (rather than at portal midpoints)
    /// keeps wide portals from luring the search into detours.
    /// </summary>
    private static Vector3 PortalEntry(Vector3 p, Vector3 q, Vector3 here, Vector3 goal)
    {
        var e = q - p;
        var d = goal - here;
        var denom = Cross2(d, e);
        float t;
        if (MathF.Abs(denom) > 1e-9f)
        {
            t = Cross2(p - here, d) / denom;
        }
        else
        {
            var len = Dot2(e, e);
            t = len > 1e-12f ? Dot2(here - p, e) / len : 0f;
        }
        return Vector3.Lerp(p, q, Math.Clamp(t, 0.02f, 0.98f));
    }

    private void Push(ref int count, float f, int node)
    {
        if (count == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
        }
        var i = count++;
        while (i > 0)
        {
            var parent = (i - 1) >> 1;
            if (_heap[parent].F <= f)
            {
                break;
            }
            _heap[i] = _heap[parent];
            i = parent;
        }
        _heap[i] = (f, node);
    }

    private (float F, int Node) Pop(ref int count)
    {
        var top = _heap[0];
        var last = _heap[--count];
        var i = 0;
        while (true)
        {
            var child = 2 * i + 1;
            if (child >= count)
            {
                break;
            }
            if (child + 1 < count && _heap[child + 1].F < _heap[child].F)
            {
                child++;
            }
            if (_heap[child].F >= last.F)
            {
                break;
            }
            _heap[i] = _heap[child];
            i = child;
        }
        if (count > 0)
        {
            _heap[i] = last;
        }
        return top;
    }

    /// <summary>Funnel smoothing of the corridor into its corners (the taut string through the portals).</summary>
    private void StringPull(int corridorLength, Vector3 start, Vector3 end, NavMeshPath path)
    {
        var portals = 0;
        for (var i = 0; i + 1 < corridorLength; i++)
        {
            var from = _corridor[i];
            var to = _corridor[i + 1];
            for (var k = _linkStart[from]; k < _linkStart[from + 1]; k++)
            {
                if (_linkTo[k] != to)
                {
                    continue;
                }
                var p = _linkP[k];
                var q = _linkQ[k];
                var mid = (p + q) * 0.5f;
                if (Cross2(mid - _centroid[from], p - mid) > 0f)
                {
                    _left[portals] = p;
                    _right[portals] = q;
                }
                else
                {
                    _left[portals] = q;
                    _right[portals] = p;
                }
                portals++;
                break;
            }
        }
        _left[portals] = end;
        _right[portals] = end;
        portals++;

        path.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (var i = 0; i < portals; i++)
        {
            var l = _left[i];
            var r = _right[i];
            // Right side: move it inward unless it crosses the left side.
            if (Cross2(right - apex, r - apex) >= 0f)
            {
                if (Same(apex, right) || Cross2(left - apex, r - apex) < 0f)
                {
                    right = r;
                    rightIndex = i;
                }
                else
                {
                    path.Add(left);
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Cross2(left - apex, l - apex) <= 0f)
            {
                if (Same(apex, left) || Cross2(right - apex, l - apex) > 0f)
                {
                    left = l;
                    leftIndex = i;
                }
                else
                {
                    path.Add(right);
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        path.Add(end);
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-6f && MathF.Abs(a.Z - b.Z) < 1e-6f;
}
