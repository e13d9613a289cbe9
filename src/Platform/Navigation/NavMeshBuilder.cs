/*
 * Baking runs in two stages, and only the second is repeated when obstacles change. Bake gathers
 * surfaces and solids, then BakeSurfaces works out the walkable area of each surface, stores it
 * cut up by tile and marks those tiles dirty. RebuildDirty subtracts the carving footprints from
 * the stored areas and triangulates what is left; CollectTriangles then copies the result out. For
 * a later change, call MarkDirty for the ground an obstacle leaves as well as the ground it takes,
 * then RebuildDirty with the full list of current footprints, then CollectTriangles again.
 */
using System.Numerics;
using NetTopologySuite.Geometries;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Operation.Union;
using NetTopologySuite.Triangulate.Polygon;
using Phalanx.Platform.Physics;

namespace Phalanx.Platform.Navigation;

/// <summary>
/// Bakes walkable surfaces into tiles of triangles. Each walkable box's top face, less a margin of the agent's radius
/// from the outer edges of the ground it joins and less the grown footprints of what stands on it, is cut into square
/// tiles; a tile keeps that base area, and carving re-triangulates only the tiles an obstacle's footprint touches.
/// The polygon work (union, difference, buffering, constrained Delaunay triangulation) is NetTopologySuite's.
/// Plane coordinates map world x to x and world z to y.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly NavMeshSettings _settings;
    private readonly GeometryFactory _factory;
    private readonly PrecisionModel _precision;
    /// <summary>
    /// Refilled by Bake. The order matters: between overlapping tops of equal height, the earlier
    /// surface keeps the ground.
    /// </summary>
    private readonly List<Surface> _surfaces = new();
    /// <summary>
    /// A tile has an entry only if some walkable area falls in it. It holds one piece per surface,
    /// so a bridge and the floor below it can share a tile.
    /// </summary>
    private readonly Dictionary<(int X, int Z), List<Piece>> _tiles = new();
    /// <summary>
    /// Holds only keys that exist in _tiles, because RebuildDirty looks them up without a check.
    /// </summary>
    private readonly HashSet<(int X, int Z)> _dirty = new();

    /// <summary>A walkable top face: its outline seen from above, its plane and the height range of its box.</summary>
    internal sealed class Surface
    {
        public required Geometry Top;
        public required Vector3 Point;
        public required Vector3 Normal;
        /// <summary>
        /// MinY is the lowest corner of the whole box, while TopMin and TopMax span the top face
        /// alone; on a ramp these two differ.
        /// </summary>
        public float MinY, MaxY, TopMin, TopMax;

        /// <summary>
        /// Solves the plane equation for y. With normal (-0.6, 0.8, 0), one metre along +x gives
        /// 0.6 / 0.8 = 0.75 higher. TopFace rejects normals with Y near zero, so the division
        /// holds.
        /// </summary>
        public float HeightAt(double x, double z) => Point.Y - (Normal.X * ((float)x - Point.X) + Normal.Z * ((float)z - Point.Z)) / Normal.Y;
    }

    /// <summary>Something that may block a surface: its footprint grown by the agent's radius and its height range.</summary>
    public sealed class Footprint
    {
        /// <summary>
        /// Already widened when stored, so it can be subtracted from a surface directly and the
        /// agent treated as a point.
        /// </summary>
        public required Geometry Grown;
        public float MinY, MaxY;
    }

    /// <summary>
    /// The part of one surface inside one tile. Base stays as baked and only Triangles change,
    /// which lets ground come back when an obstacle leaves.
    /// </summary>
    private sealed class Piece
    {
        public required Surface Surface;
        public required Geometry Base;
        public readonly List<Vector3> Triangles = new();
    }

    public NavMeshBuilder(NavMeshSettings settings)
    {
        _settings = settings;
        // The scale is cells per unit, so overlay results snap to multiples of cellSize: 0.01
        // gives a scale of 100. cellSize must be above zero.
        _precision = new PrecisionModel(1.0 / settings.cellSize);
        _factory = new GeometryFactory(_precision);
    }

    public NavMeshSettings Settings => _settings;

    public int TileCount => _tiles.Count;

    /// <summary>Tiles re-triangulated by the last <see cref="RebuildDirty"/>.</summary>
    public int LastRebuiltTiles { get; private set; }

    /// <summary>Collects the static walkable surfaces and obstacles of <paramref name="world"/> and bakes every tile.</summary>
    public void Bake(World world, IReadOnlyList<Footprint> carving)
    {
        // Layer names are resolved with the settings of the world's physics if it has been
        // created, else with the world's own physics settings.
        var physics = PhysicsWorld.Of(world)?.Settings ?? PhysicsSettings.Of(world);
        var walkMask = Mask(physics, _settings.walkableLayers);
        var blockMask = Mask(physics, _settings.obstacleLayers);
        _surfaces.Clear();
        var solids = new List<Footprint>();
        foreach (var c in world.FindObjectsOfType<Collider>())
        {
            // Colliders that hang on a rigidbody may move, so they are left out of the static
            // bake; triggers do not block anything.
            if (!c.enabled || c.isTrigger || c.FindRigidbody() is not null)
            {
                continue;
            }
            var bit = 1 << c.GameObject.Layer;
            // A box on a walkable layer that is too steep gets no surface from TopFace and falls
            // through to the next branch, where it counts as an obstacle.
            if ((walkMask & bit) != 0 && c is BoxCollider box && TopFace(box) is { } surface)
            {
                _surfaces.Add(surface);
                // A box that is walked on also goes into the solids, so that a low platform cuts
                // away the floor beneath it.
                solids.Add(new Footprint { Grown = Grow(surface.Top), MinY = surface.MinY, MaxY = surface.MaxY });
            }
            else if (((walkMask | blockMask) & bit) != 0 && Solid(c) is { } solid)
            {
                solids.Add(solid);
            }
        }
        BakeSurfaces(solids, carving);
    }

    private void BakeSurfaces(List<Footprint> solids, IReadOnlyList<Footprint> carving)
    {
        _tiles.Clear();
        _dirty.Clear();
        var tile = _settings.tileSize;
        foreach (var s in _surfaces)
        {
            // Worked out once for the whole surface before tiling, so the margin follows the real
            // edges of the ground and not the tile borders.
            var walkable = Walkable(s, solids);
            if (walkable.IsEmpty)
            {
                continue;
            }
            var env = walkable.EnvelopeInternal;
            // Floor, not a cast, keeps negative coordinates right: with tile size 8, -3 belongs to
            // tile -1 (-8 to 0), while a cast would give 0. The strict end test opens no extra
            // tile for a surface that ends exactly on a border.
            for (var tz = (int)Math.Floor(env.MinY / tile); tz * tile < env.MaxY; tz++)
            {
                for (var tx = (int)Math.Floor(env.MinX / tile); tx * tile < env.MaxX; tx++)
                {
                    var square = _factory.ToGeometry(new Envelope(tx * tile, (tx + 1) * tile, tz * tile, (tz + 1) * tile));
                    var part = OverlayNG.Overlay(walkable, square, SpatialFunction.Intersection, _precision);
                    // Drops empty parts and slivers of almost no area, which would only add
                    // degenerate triangles.
                    if (part.IsEmpty || part.Area < 1e-6)
                    {
                        continue;
                    }
                    if (!_tiles.TryGetValue((tx, tz), out var pieces))
                    {
                        _tiles[(tx, tz)] = pieces = new List<Piece>();
                    }
                    pieces.Add(new Piece { Surface = s, Base = part });
                    _dirty.Add((tx, tz));
                }
            }
        }
        // Every tile stored above is marked, so the first triangulation runs through the same code
        // as later carving.
        RebuildDirty(carving);
    }

    /// <summary>A surface's walkable area before carving: its top face, inside the margin of the ground it joins, less what blocks it.</summary>
    private Geometry Walkable(Surface s, List<Footprint> solids)
    {
        var step = _settings.stepHeight;
        var joined = new List<Geometry>();
        var higher = new List<Geometry>();
        // Widened by two cells so that faces which only meet edge to edge, or miss by a rounding
        // error, still count as touching.
        var touch = s.Top.Buffer(_settings.cellSize * 2);
        foreach (var t in _surfaces)
        {
            if (t == s)
            {
                joined.Add(t.Top);
                continue;
            }
            // The cheap envelope test comes first and spares most distant pairs the exact one.
            if (!touch.EnvelopeInternal.Intersects(t.Top.EnvelopeInternal) || !touch.Intersects(t.Top))
            {
                continue;
            }
            // The two planes are compared at a single point, the middle of the area where they
            // meet.
            var meet = touch.Intersection(t.Top).Centroid;
            if (meet.IsEmpty)
            {
                continue;
            }
            var hs = s.HeightAt(meet.X, meet.Y);
            var ht = t.HeightAt(meet.X, meet.Y);
            // A height difference above one step cannot be walked, so the surfaces stay separate
            // and both keep their margin along that edge.
            if (MathF.Abs(hs - ht) > step)
            {
                continue;
            }
            joined.Add(t.Top);
            // Where two joined surfaces overlap, the upper one is stood on.
            if (ht > hs + 1e-4f || (MathF.Abs(ht - hs) <= 1e-4f && _surfaces.IndexOf(t) < _surfaces.IndexOf(s)))
            {
                // Cut by its plain outline, not a grown one, so the lower surface runs right up to
                // the upper one. At equal heights the list order decides, so just one of the two
                // gives way and the overlap is not covered twice.
                higher.Add(t.Top);
            }
        }
        Geometry area = s.Top;
        var r = _settings.agentRadius;
        if (r > 0f)
        {
            // Shrinking the union insets only its outer border. A seam where two floors share an
            // edge lies inside it and stays walkable; shrinking each floor alone would leave a gap
            // of two radii there.
            var ground = joined.Count == 1 ? joined[0] : UnaryUnionOp.Union(joined);
            area = OverlayNG.Overlay(area, ground.Buffer(-r), SpatialFunction.Intersection, _precision);
        }
        var cut = new List<Geometry>(higher);
        foreach (var o in solids)
        {
            // Only solids in the way by height and near by envelope go into the union, which is
            // the costly step.
            if (Blocks(o, s) && o.Grown.EnvelopeInternal.Intersects(area.EnvelopeInternal))
            {
                cut.Add(o.Grown);
            }
        }
        if (cut.Count > 0 && !area.IsEmpty)
        {
            area = OverlayNG.Overlay(area, UnaryUnionOp.Union(cut), SpatialFunction.Difference, _precision);
        }
        return area;
    }

    /// <summary>
    /// Obstacles low enough to step over, or high enough to walk under, do not block. For a flat
    /// top at 0, agent height 2 and step 0.4, a slab from 0 to 0.3 fails the second test and a beam
    /// from 2.5 to 3 fails the first, while a beam from 1.8 to 2 blocks.
    /// </summary>
    private bool Blocks(Footprint o, Surface s) => o.MinY < s.TopMax + _settings.agentHeight && o.MaxY > s.TopMin + _settings.stepHeight;

    /// <summary>Marks the tiles under a footprint for re-triangulation.</summary>
    public void MarkDirty(Footprint footprint)
    {
        var env = footprint.Grown.EnvelopeInternal;
        var tile = _settings.tileSize;
        // Unlike the bake, the end test includes the border: with tile size 8, a footprint from 3
        // to 8 marks tiles 0 and 1.
        for (var tz = (int)Math.Floor(env.MinY / tile); tz * tile <= env.MaxY; tz++)
        {
            for (var tx = (int)Math.Floor(env.MinX / tile); tx * tile <= env.MaxX; tx++)
            {
                // Tiles without walkable area have nothing to rebuild, and adding them would make
                // the lookup in RebuildDirty throw.
                if (_tiles.ContainsKey((tx, tz)))
                {
                    _dirty.Add((tx, tz));
                }
            }
        }
    }

    public bool HasDirtyTiles => _dirty.Count > 0;

    /// <summary>Re-triangulates the marked tiles, each less the carving footprints over it.</summary>
    public void RebuildDirty(IReadOnlyList<Footprint> carving)
    {
        // Read before the set is cleared at the end; zero when nothing was marked.
        LastRebuiltTiles = _dirty.Count;
        var cut = new List<Geometry>();
        foreach (var key in _dirty)
        {
            foreach (var piece in _tiles[key])
            {
                cut.Clear();
                foreach (var o in carving)
                {
                    if (Blocks(o, piece.Surface) && o.Grown.EnvelopeInternal.Intersects(piece.Base.EnvelopeInternal))
                    {
                        cut.Add(o.Grown);
                    }
                }
                // Starts from the uncarved base each time, so the list must hold all the obstacles
                // now present, not just the one that changed.
                var area = cut.Count == 0 ? piece.Base : OverlayNG.Overlay(piece.Base, UnaryUnionOp.Union(cut), SpatialFunction.Difference, _precision);
                Triangulate(area, piece.Surface, piece.Triangles);
            }
        }
        _dirty.Clear();
    }

    private static void Triangulate(Geometry area, Surface surface, List<Vector3> output)
    {
        // Cleared before the early return, so a piece that is wholly covered ends up with no
        // triangles instead of its old ones.
        output.Clear();
        if (area.IsEmpty || area.Area < 1e-6)
        {
            return;
        }
        var triangles = ConstrainedDelaunayTriangulator.Triangulate(area);
        for (var i = 0; i < triangles.NumGeometries; i++)
        {
            // A triangle's ring is closed, with its first point repeated as the fourth, so the
            // first three coordinates are the corners.
            var ring = triangles.GetGeometryN(i).Coordinates;
            if (ring.Length < 3)
            {
                continue;
            }
            for (var k = 0; k < 3; k++)
            {
                var c = ring[k];
                // The overlay works in the plane only; the height is taken from the surface's
                // plane again, which also suits points snapped to the grid.
                output.Add(new Vector3((float)c.X, surface.HeightAt(c.X, c.Y), (float)c.Y));
            }
        }
    }

    /// <summary>Every triangle of every tile, three corners each.</summary>
    public void CollectTriangles(List<Vector3> corners)
    {
        corners.Clear();
        foreach (var pieces in _tiles.Values)
        {
            foreach (var piece in pieces)
            {
                corners.AddRange(piece.Triangles);
            }
        }
    }

    internal static int Mask(PhysicsSettings physics, string[] names)
    {
        var mask = 0;
        foreach (var name in names)
        {
            var layer = physics.NameToLayer(name);
            // Names that match no layer are skipped. Layers 0 and 3 give 1 | 8 = 9.
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>
    /// Finds the face that points up after rotation, whichever local axis that is, and returns null
    /// when it is too steep to walk on.
    /// </summary>
    private Surface? TopFace(BoxCollider box)
    {
        var t = box.Transform;
        var centre = t.TransformPoint(box.center);
        Span<Vector3> axes = [t.TransformVector(new Vector3(box.size.X, 0f, 0f)), t.TransformVector(new Vector3(0f, box.size.Y, 0f)), t.TransformVector(new Vector3(0f, 0f, box.size.Z))];
        var up = 0;
        for (var i = 1; i < 3; i++)
        {
            // The ratio is the cosine of the angle between the edge and the vertical, so a long
            // edge has no advantage over a short one. For a box rolled 90 degrees about z, the
            // local x edge wins. The small floor avoids dividing by zero for a flat box.
            if (MathF.Abs(axes[i].Y) / MathF.Max(axes[i].Length(), 1e-9f) > MathF.Abs(axes[up].Y) / MathF.Max(axes[up].Length(), 1e-9f))
            {
                up = i;
            }
        }
        var u = axes[up].Y >= 0f ? axes[up] : -axes[up];
        var a = axes[(up + 1) % 3];
        var b = axes[(up + 2) % 3];
        // Taken from the face's own two edges, since under a skewing transform the third edge need
        // not be perpendicular to them. The sign of the cross product depends on the axis order,
        // hence the flip below.
        var normal = Vector3.Normalize(Vector3.Cross(a, b));
        if (Vector3.Dot(normal, u) < 0f)
        {
            normal = -normal;
        }
        // With maxSlope 45 the limit is 0.707, so a 50 degree face (0.643) is refused. The second
        // test keeps the division in HeightAt valid even for slopes allowed up to 90.
        if (normal.Y < MathF.Cos(_settings.maxSlope * MathF.PI / 180f) || normal.Y <= 1e-4f)
        {
            return null;
        }
        var face = centre + u * 0.5f;
        var c0 = face - a * 0.5f - b * 0.5f;
        var c1 = face + a * 0.5f - b * 0.5f;
        var c2 = face + a * 0.5f + b * 0.5f;
        var c3 = face - a * 0.5f + b * 0.5f;
        var top = _factory.CreatePolygon([Coord(c0), Coord(c1), Coord(c2), Coord(c3), Coord(c0)]).ConvexHull();
        var minY = float.MaxValue;
        for (var i = 0; i < 8; i++)
        {
            // The bits of i pick the side along each axis: i = 5 takes +x, -y, +z.
            var corner = centre + ((i & 1) == 0 ? -0.5f : 0.5f) * axes[0] + ((i & 2) == 0 ? -0.5f : 0.5f) * axes[1] + ((i & 4) == 0 ? -0.5f : 0.5f) * axes[2];
            minY = MathF.Min(minY, corner.Y);
        }
        var topMin = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
        var topMax = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
        // The highest corner of the box lies on its upward face, so topMax serves for the whole
        // box.
        return new Surface { Top = top, Point = face, Normal = normal, MinY = minY, MaxY = topMax, TopMin = topMin, TopMax = topMax };
    }

    private static Coordinate Coord(Vector3 v) => new(v.X, v.Z);

    /// <summary>The grown footprint and height range of a static collider that is not walked on.</summary>
    private Footprint? Solid(Collider c)
    {
        var t = c.Transform;
        switch (c)
        {
            case BoxCollider box:
                return Box(t, box.center, box.size);
            case SphereCollider sphere:
                {
                    var s = t.LossyScale;
                    // The largest axis scale is used, so an unevenly scaled sphere blocks too much
                    // rather than too little: radius 0.5 under scale (1, 2, 1) gives 1.
                    var r = sphere.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                    var p = t.TransformPoint(sphere.center);
                    return new Footprint { Grown = Circle(p, r), MinY = p.Y - r, MaxY = p.Y + r };
                }
            case CapsuleCollider capsule:
                {
                    var s = t.LossyScale;
                    var r = capsule.radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                    var axis = capsule.direction switch { 0 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => Vector3.UnitY };
                    // Half the distance between the centres of the end caps: height 2 and radius
                    // 0.5 give 0.5. Clamped to zero when the height is less than the diameter,
                    // which leaves a sphere.
                    var half = MathF.Max(0f, capsule.height * 0.5f - capsule.radius);
                    var p0 = t.TransformPoint(capsule.center - axis * half);
                    var p1 = t.TransformPoint(capsule.center + axis * half);
                    var line = _factory.CreateLineString([Coord(p0), Coord(p1)]);
                    // An upright capsule projects to a single point and becomes a circle. Circle
                    // adds the agent's radius itself, whereas GrowBy must be given it.
                    var grown = line.Length < 1e-6 ? Circle(p0, r) : GrowBy(line, r + _settings.agentRadius);
                    return new Footprint { Grown = grown, MinY = MathF.Min(p0.Y, p1.Y) - r, MaxY = MathF.Max(p0.Y, p1.Y) + r };
                }
            default:
                return null;
        }
    }

    /// <summary>The grown footprint of a box (local centre and size) under a transform.</summary>
    public Footprint Box(Transform t, Vector3 center, Vector3 size)
    {
        var coords = new Coordinate[8];
        float minY = float.MaxValue, maxY = float.MinValue;
        for (var i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            var w = t.TransformPoint(local);
            coords[i] = Coord(w);
            minY = MathF.Min(minY, w.Y);
            maxY = MathF.Max(maxY, w.Y);
        }
        // The hull of the eight projected corners is the box's outline from above under any
        // rotation.
        var hull = _factory.CreateMultiPointFromCoords(coords).ConvexHull();
        return new Footprint { Grown = Grow(hull), MinY = minY, MaxY = maxY };
    }

    /// <summary>The grown footprint of an upright cylinder.</summary>
    public Footprint Cylinder(Vector3 centre, float radius, float height) =>
        new() { Grown = Circle(centre, radius), MinY = centre.Y - height * 0.5f, MaxY = centre.Y + height * 0.5f };

    private Geometry Circle(Vector3 centre, float radius) => GrowBy(_factory.CreatePoint(Coord(centre)), radius + _settings.agentRadius);

    /// <summary>
    /// With a zero agent radius the outline is returned as it is, without the extra cell that
    /// GrowBy adds.
    /// </summary>
    private Geometry Grow(Geometry g) => _settings.agentRadius > 0f ? GrowBy(g, _settings.agentRadius) : g;

    private Geometry GrowBy(Geometry g, float distance)
    {
        // Buffer arcs are chords of the true circle; widening by 1 / cos(half a segment's angle) keeps the whole
        // grown shape inside the cut.
        var segments = _settings.cornerSegments;
        // A quarter circle has this many segments, so half of one spans pi / (4 * segments). With
        // 4 segments that is 11.25 degrees and a factor of about 1.02, so 0.5 becomes 0.51. Needs
        // at least one segment.
        var widen = 1.0 / Math.Cos(Math.PI / (4.0 * segments));
        // One cell more covers vertices snapped inward to the cell grid.
        return g.Buffer(distance * widen + _settings.cellSize, segments);
    }
}
