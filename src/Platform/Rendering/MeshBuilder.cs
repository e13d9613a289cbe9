using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// Low-poly generators: unit-sized shapes centred at the origin (cube 1x1x1, sphere diameter 1, capsule and
/// cylinder height 2 and diameter 1, plane 10x10 facing up, quad 1x1 facing -z). Few segments and no vertex
/// that another could stand in for on purpose: under software GL the frame cost is geometry, every vertex shaded
/// once per instance. Rings share their seam, poles are one vertex, flat caps are fans without a centre, and the
/// cube has only its eight corners, drawn flat-shaded (see <see cref="Mesh.FlatShaded"/>).
/// </summary>
public static class MeshBuilder
{
    public const int SphereSegments = 8;
    public const int SphereRings = 2;
    public const int CylinderSegments = 8;

    /// <summary>Segments of the round shapes' low-detail versions (drawn where a shape covers only a few pixels).</summary>
    public const int LowDetailSegments = 6;

    /// <summary>Whether a primitive has a low-detail version with fewer triangles (the flat shapes have none).</summary>
    public static bool HasLowDetail(PrimitiveMesh kind) =>
        kind is PrimitiveMesh.Sphere or PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder or PrimitiveMesh.Cone;

    /// <summary>The same shape and size as <see cref="Build"/> with fewer segments and rings: a sphere of one ring per half.</summary>
    public static void BuildLowDetail(PrimitiveMesh kind, Mesh mesh)
    {
        var b = new Builder();
        switch (kind)
        {
            case PrimitiveMesh.Sphere:
                Capsule(b, 0.5f, 0f, LowDetailSegments, 1);
                break;
            case PrimitiveMesh.Capsule:
                Capsule(b, 0.5f, 0.5f, LowDetailSegments, 1);
                break;
            case PrimitiveMesh.Cylinder:
                Cylinder(b, 0.5f, 1f, LowDetailSegments);
                break;
            case PrimitiveMesh.Cone:
                Cone(b, 0.5f, 0.5f, LowDetailSegments);
                break;
            default:
                throw new ArgumentException($"The primitive {kind} has no low-detail version.");
        }
        mesh.SetGeometry([.. b.Positions], [.. b.Normals], [.. b.Indices], b.FlatShaded);
    }

    public static void Build(PrimitiveMesh kind, Mesh mesh)
    {
        var b = new Builder();
        switch (kind)
        {
            case PrimitiveMesh.Cube:
                Cube(b);
                break;
            case PrimitiveMesh.Sphere:
                Capsule(b, 0.5f, 0f, SphereSegments, SphereRings);
                break;
            case PrimitiveMesh.Capsule:
                Capsule(b, 0.5f, 0.5f, SphereSegments, 2);
                break;
            case PrimitiveMesh.Cylinder:
                Cylinder(b, 0.5f, 1f, CylinderSegments);
                break;
            case PrimitiveMesh.Plane:
                Square(b, 5f, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
                break;
            case PrimitiveMesh.Quad:
                Square(b, 0.5f, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
                break;
            case PrimitiveMesh.Cone:
                Cone(b, 0.5f, 0.5f, CylinderSegments);
                break;
            default:
                throw new ArgumentException($"No generator for the primitive {kind}.");
        }
        mesh.SetGeometry([.. b.Positions], [.. b.Normals], [.. b.Indices], b.FlatShaded);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<ushort> Indices = [];
        public bool FlatShaded;

        public int Add(Vector3 p, Vector3 n)
        {
            Positions.Add(p);
            Normals.Add(n);
            return Positions.Count - 1;
        }

        /// <summary>Adds a triangle whose corners run clockwise seen from outside (cross(b - a, c - a) points out).</summary>
        public void Tri(int a, int b, int c)
        {
            Indices.Add((ushort)a);
            Indices.Add((ushort)b);
            Indices.Add((ushort)c);
        }

        /// <summary>A face whose corners a, b, c, d run clockwise seen from outside.</summary>
        public void Face(int a, int b, int c, int d)
        {
            Tri(a, b, c);
            Tri(a, c, d);
        }
    }

    // A square of half-size h facing n, spanned by u (right) and v (up) as seen from the front.
    private static void Square(Builder b, float h, Vector3 n, Vector3 u, Vector3 v)
    {
        var a = b.Add((-u - v) * h, n);
        var c1 = b.Add((-u + v) * h, n);
        var c2 = b.Add((u + v) * h, n);
        var d = b.Add((u - v) * h, n);
        // Bottom-left, top-left, top-right, bottom-right: clockwise for a viewer looking along -n.
        b.Face(a, c1, c2, d);
    }

    // Eight corners, flat-shaded: each face owns one of its corners, which carries the face's normal and ends both
    // of the face's triangles (the corner whose values a flat-shaded triangle takes).
    private static void Cube(Builder b)
    {
        var faces = new (Vector3 N, Vector3 U, Vector3 V)[]
        {
            (new(0, 0, -1), Vector3.UnitX, Vector3.UnitY),
            (new(0, 0, 1), -Vector3.UnitX, Vector3.UnitY),
            (new(1, 0, 0), Vector3.UnitZ, Vector3.UnitY),
            (new(-1, 0, 0), -Vector3.UnitZ, Vector3.UnitY),
            (new(0, 1, 0), Vector3.UnitX, Vector3.UnitZ),
            (new(0, -1, 0), Vector3.UnitX, -Vector3.UnitZ),
        };
        for (var c = 0; c < 8; c++)
        {
            var p = new Vector3((c & 1) != 0 ? 0.5f : -0.5f, (c & 2) != 0 ? 0.5f : -0.5f, (c & 4) != 0 ? 0.5f : -0.5f);
            b.Add(p, Vector3.Normalize(p)); // the two corners no face owns keep an outward normal
        }
        // The corner each face owns, in the faces' order (bits: x, y, z positive); the two left over are 2 and 5.
        ReadOnlySpan<int> owners = [3, 4, 1, 6, 7, 0];
        Span<int> quad = stackalloc int[4];
        for (var f = 0; f < faces.Length; f++)
        {
            var (n, u, v) = faces[f];
            // Bottom-left, top-left, top-right, bottom-right: clockwise for a viewer looking along -n.
            quad[0] = Corner((n - u - v) * 0.5f);
            quad[1] = Corner((n - u + v) * 0.5f);
            quad[2] = Corner((n + u + v) * 0.5f);
            quad[3] = Corner((n + u - v) * 0.5f);
            var own = quad.IndexOf(owners[f]);
            b.Normals[quad[own]] = n;
            var r = quad[own];
            var p = quad[(own + 1) % 4];
            var q = quad[(own + 2) % 4];
            var s = quad[(own + 3) % 4];
            b.Tri(p, q, r);
            b.Tri(q, s, r);
        }
        b.FlatShaded = true;
    }

    private static int Corner(Vector3 p) => (p.X > 0 ? 1 : 0) | (p.Y > 0 ? 2 : 0) | (p.Z > 0 ? 4 : 0);

    // Smooth rings: two hemispheres of the given radius split apart by 2*halfLength along y (a sphere when 0).
    // Each pole is a single vertex; a ring's last segment closes on its first vertex.
    private static void Capsule(Builder b, float radius, float halfLength, int segments, int ringsPerHalf)
    {
        var rows = new List<(float y, float r, float ny)>();
        for (var i = 1; i <= ringsPerHalf; i++)
        {
            var phi = MathF.PI / 2 * i / ringsPerHalf; // from the top pole down to the equator
            rows.Add((radius * MathF.Cos(phi) + halfLength, radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        var start = halfLength > 0 ? 0 : 1; // a sphere shares its equator row
        for (var i = ringsPerHalf - start; i >= 1; i--)
        {
            var phi = MathF.PI / 2 * i / ringsPerHalf;
            rows.Add((-radius * MathF.Cos(phi) - halfLength, radius * MathF.Sin(phi), -MathF.Cos(phi)));
        }
        var top = b.Add(new Vector3(0, radius + halfLength, 0), Vector3.UnitY);
        var first = b.Positions.Count;
        foreach (var (y, r, ny) in rows)
        {
            var s = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (var k = 0; k < segments; k++)
            {
                var t = MathF.Tau * k / segments;
                var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Add(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(new Vector3(dir.X * s, ny, dir.Z * s)));
            }
        }
        var bottom = b.Add(new Vector3(0, -radius - halfLength, 0), -Vector3.UnitY);
        var last = first + (rows.Count - 1) * segments;
        for (var k = 0; k < segments; k++)
        {
            var next = (k + 1) % segments;
            // Angle t grows from +x toward +z, i.e. leftward seen from outside; upper row first keeps it clockwise.
            b.Tri(top, first + next, first + k);
            b.Tri(last + k, last + next, bottom);
            for (var row = 0; row < rows.Count - 1; row++)
            {
                var a = first + row * segments;
                var c = a + segments;
                b.Tri(a + k, a + next, c + next);
                b.Tri(a + k, c + next, c + k);
            }
        }
    }

    // Smooth sides between two rings; each flat cap is a fan over its own ring (normals facing out of the cap).
    private static void Cylinder(Builder b, float radius, float halfHeight, int segments)
    {
        var first = b.Positions.Count;
        for (var k = 0; k < segments; k++)
        {
            var t = MathF.Tau * k / segments;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(dir * radius + new Vector3(0, halfHeight, 0), dir);
            b.Add(dir * radius - new Vector3(0, halfHeight, 0), dir);
        }
        for (var k = 0; k < segments; k++)
        {
            var top = first + k * 2;
            var next = first + (k + 1) % segments * 2;
            b.Tri(top, next, next + 1);
            b.Tri(top, next + 1, top + 1);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var ring = b.Positions.Count;
            for (var k = 0; k < segments; k++)
            {
                var t = MathF.Tau * k / segments;
                b.Add(new Vector3(MathF.Cos(t) * radius, sign * halfHeight, MathF.Sin(t) * radius), n);
            }
            for (var k = 1; k < segments - 1; k++)
            {
                if (sign > 0)
                {
                    b.Tri(ring, ring + k + 1, ring + k);
                }
                else
                {
                    b.Tri(ring, ring + k, ring + k + 1);
                }
            }
        }
    }

    // Point at y = +halfHeight over a base ring at -halfHeight; each side face has its own point vertex so the
    // slanted normals stay flat per face.
    private static void Cone(Builder b, float radius, float halfHeight, int segments)
    {
        var slope = radius / (2f * halfHeight);
        for (var k = 0; k < segments; k++)
        {
            var t0 = MathF.Tau * k / segments;
            var t1 = MathF.Tau * (k + 1) / segments;
            var mid = (t0 + t1) * 0.5f;
            var n = Vector3.Normalize(new Vector3(MathF.Cos(mid), slope, MathF.Sin(mid)));
            var apex = b.Add(new Vector3(0, halfHeight, 0), n);
            var p = b.Add(new Vector3(MathF.Cos(t0) * radius, -halfHeight, MathF.Sin(t0) * radius), n);
            var q = b.Add(new Vector3(MathF.Cos(t1) * radius, -halfHeight, MathF.Sin(t1) * radius), n);
            b.Tri(apex, q, p);
        }
        var down = -Vector3.UnitY;
        var centre = b.Add(down * halfHeight, down);
        var ring = b.Positions.Count;
        for (var k = 0; k < segments; k++)
        {
            var t = MathF.Tau * k / segments;
            b.Add(new Vector3(MathF.Cos(t) * radius, -halfHeight, MathF.Sin(t) * radius), down);
        }
        for (var k = 0; k < segments; k++)
        {
            b.Tri(centre, ring + k, ring + (k + 1) % segments);
        }
    }
}
