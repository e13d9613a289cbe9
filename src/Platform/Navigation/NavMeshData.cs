using System.Numerics;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// The baked triangles of a navigation mesh, their portals (shared edges and overlaps of edges that meet within step
/// height), a grid for point look-ups, and the queries: nearest point, A* over the triangles and funnel smoothing.
/// Queries allocate nothing; their scratch arrays are sized when the mesh is linked.
/// </summary>
public sealed partial class NavMeshData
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
}
