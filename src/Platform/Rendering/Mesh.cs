using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>The built-in low-poly shapes.</summary>
public enum PrimitiveMesh
{
    None,
    Cube,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,

    /// <summary>A cone 1 tall and 1 across, its point up.</summary>
    Cone,
}

/// <summary>
/// An indexed triangle mesh. Triangles are wound clockwise seen from outside (the left-handed convention).
/// As an asset it names a primitive; meshes built in code fill the arrays directly.
/// </summary>
public sealed class Mesh : Asset
{
    // Indexed by the primitive; filled once under the lock, read without it (a renderer looks one up per part).
    private static readonly Mesh?[] s_primitives = new Mesh?[Enum.GetValues<PrimitiveMesh>().Length];
    private static readonly Mesh?[] s_lowDetail = new Mesh?[Enum.GetValues<PrimitiveMesh>().Length];

    /// <summary>The primitive this asset stands for (None for a mesh built in code).</summary>
    public PrimitiveMesh primitive;

    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public ushort[] Indices { get; private set; } = [];

    /// <summary>Bumped whenever the geometry changes, so a backend re-uploads it.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>True for the process-wide primitive meshes of <see cref="Get"/>: their geometry never changes.</summary>
    public bool IsReadOnly { get; private set; }

    /// <summary>
    /// Drawn flat-shaded: each triangle takes the normal of its last corner for the whole of its face, so a
    /// faceted shape can share its corners between faces.
    /// </summary>
    public bool FlatShaded { get; private set; }

    public void SetGeometry(Vector3[] vertices, Vector3[] normals, ushort[] indices, bool flatShaded = false)
    {
        if (IsReadOnly)
        {
            throw new InvalidOperationException($"The shared {Name} mesh is read-only; build a mesh of your own to change it.");
        }
        if (vertices.Length != normals.Length)
        {
            throw new ArgumentException("A mesh needs one normal per vertex.");
        }
        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("A mesh's index count must be a multiple of 3.");
        }
        foreach (var i in indices)
        {
            if (i >= vertices.Length)
            {
                throw new ArgumentException($"Index {i} is past the {vertices.Length} vertices.");
            }
        }
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        FlatShaded = flatShaded;
        Version++;
    }

    public override void OnLoaded()
    {
        if (primitive != PrimitiveMesh.None)
        {
            MeshBuilder.Build(primitive, this);
        }
    }

    /// <summary>
    /// The shared mesh of a primitive: built once per process and read-only from then on, so every world (and a
    /// renderer that outlives one) draws the same unchanging geometry.
    /// </summary>
    public static Mesh Get(PrimitiveMesh kind) =>
        ((uint)kind < (uint)s_primitives.Length ? Volatile.Read(ref s_primitives[(int)kind]) : null) ?? Shared(s_primitives, kind, lowDetail: false);

    /// <summary>
    /// The shared low-detail mesh of a primitive (fewer triangles, same shape and size), read-only like
    /// <see cref="Get"/>; the primitive's own shared mesh where it has no such version.
    /// </summary>
    public static Mesh GetLowDetail(PrimitiveMesh kind)
    {
        if (!MeshBuilder.HasLowDetail(kind))
        {
            return Get(kind);
        }
        return ((uint)kind < (uint)s_lowDetail.Length ? Volatile.Read(ref s_lowDetail[(int)kind]) : null) ?? Shared(s_lowDetail, kind, lowDetail: true);
    }

    private static Mesh Shared(Mesh?[] table, PrimitiveMesh kind, bool lowDetail)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)kind, (uint)table.Length, nameof(kind));
        lock (table)
        {
            if (table[(int)kind] is { } made)
            {
                return made;
            }
            var mesh = new Mesh { primitive = kind, Name = lowDetail ? kind + " (low detail)" : kind.ToString() };
            if (lowDetail)
            {
                MeshBuilder.BuildLowDetail(kind, mesh);
            }
            else
            {
                MeshBuilder.Build(kind, mesh);
            }
            mesh.IsReadOnly = true;
            // Published only once built and read-only: a reader without the lock sees it whole or not at all.
            Volatile.Write(ref table[(int)kind], mesh);
            return mesh;
        }
    }
}
