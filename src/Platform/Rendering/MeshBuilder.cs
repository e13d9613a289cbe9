using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>
/// Low-poly generators: unit-sized shapes centred at the origin (cube 1x1x1, sphere diameter 1, capsule and
/// cylinder height 2 and diameter 1, plane 10x10 facing up, quad 1x1 facing -z). Few segments on purpose:
/// under software GL the frame cost is geometry.
/// </summary>
public static class MeshBuilder
{
    public const int SphereSegments = 8;
    public const int SphereRings = 2;
    public const int CylinderSegments = 8;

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
        mesh.SetGeometry([.. b.Positions], [.. b.Normals], [.. b.Indices]);
    }

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = [];
        public readonly List<Vector3> Normals = [];
        public readonly List<ushort> Indices = [];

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

    private static void Cube(Builder b)
    {
        Square(b, 0.5f, new(0, 0, -1), Vector3.UnitX, Vector3.UnitY);
        Square(b, 0.5f, new(0, 0, 1), -Vector3.UnitX, Vector3.UnitY);
        Square(b, 0.5f, new(1, 0, 0), Vector3.UnitZ, Vector3.UnitY);
        Square(b, 0.5f, new(-1, 0, 0), -Vector3.UnitZ, Vector3.UnitY);
        Square(b, 0.5f, new(0, 1, 0), Vector3.UnitX, Vector3.UnitZ);
        Square(b, 0.5f, new(0, -1, 0), Vector3.UnitX, -Vector3.UnitZ);
        for (var i = 0; i < 6; i++)
        {
            var o = i * 4;
            b.Positions[o] += b.Normals[o] * 0.5f;
            b.Positions[o + 1] += b.Normals[o] * 0.5f;
            b.Positions[o + 2] += b.Normals[o] * 0.5f;
            b.Positions[o + 3] += b.Normals[o] * 0.5f;
        }
    }

    // Smooth rings: two hemispheres of the given radius split apart by 2*halfLength along y (a sphere when 0).
    private static void Capsule(Builder b, float radius, float halfLength, int segments, int ringsPerHalf)
    {
        var rows = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= ringsPerHalf; i++)
        {
            var phi = MathF.PI / 2 * i / ringsPerHalf; // from the top pole down to the equator
            rows.Add((radius * MathF.Cos(phi) + halfLength, radius * MathF.Sin(phi), MathF.Cos(phi)));
        }
        var start = halfLength > 0 ? 0 : 1; // a sphere shares its equator row
        for (var i = ringsPerHalf - start; i >= 0; i--)
        {
            var phi = MathF.PI / 2 * i / ringsPerHalf;
            rows.Add((-radius * MathF.Cos(phi) - halfLength, radius * MathF.Sin(phi), -MathF.Cos(phi)));
        }
        var first = b.Positions.Count;
        var ringSize = segments + 1;
        foreach (var (y, r, ny) in rows)
        {
            var s = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            for (var k = 0; k <= segments; k++)
            {
                var t = MathF.Tau * k / segments;
                var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                b.Add(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(new Vector3(dir.X * s, ny, dir.Z * s)));
            }
        }
        for (var row = 0; row < rows.Count - 1; row++)
        {
            for (var k = 0; k < segments; k++)
            {
                var a = first + row * ringSize + k;
                var c = a + ringSize;
                // Angle t grows from +x toward +z, i.e. leftward seen from outside; upper row first keeps it clockwise.
                if (row > 0)
                {
                    b.Tri(a, a + 1, c + 1);
                }
                if (row < rows.Count - 2)
                {
                    b.Tri(a, c + 1, c);
                }
            }
        }
    }

    private static void Cylinder(Builder b, float radius, float halfHeight, int segments)
    {
        var first = b.Positions.Count;
        for (var k = 0; k <= segments; k++)
        {
            var t = MathF.Tau * k / segments;
            var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
            b.Add(dir * radius + new Vector3(0, halfHeight, 0), dir);
            b.Add(dir * radius - new Vector3(0, halfHeight, 0), dir);
        }
        for (var k = 0; k < segments; k++)
        {
            var top = first + k * 2;
            b.Tri(top, top + 2, top + 3);
            b.Tri(top, top + 3, top + 1);
        }
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = new Vector3(0, sign, 0);
            var centre = b.Add(n * halfHeight, n);
            var ring = b.Positions.Count;
            for (var k = 0; k < segments; k++)
            {
                var t = MathF.Tau * k / segments;
                b.Add(new Vector3(MathF.Cos(t) * radius, sign * halfHeight, MathF.Sin(t) * radius), n);
            }
            for (var k = 0; k < segments; k++)
            {
                var p = ring + k;
                var q = ring + (k + 1) % segments;
                if (sign > 0)
                {
                    b.Tri(centre, q, p);
                }
                else
                {
                    b.Tri(centre, p, q);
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
