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
    private static readonly Dictionary<PrimitiveMesh, Mesh> s_primitives = [];
    private static readonly Dictionary<PrimitiveMesh, Mesh> s_lowDetail = [];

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
    public static Mesh Get(PrimitiveMesh kind)
    {
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(kind, out var mesh))
            {
                mesh = new Mesh { primitive = kind, Name = kind.ToString() };
                MeshBuilder.Build(kind, mesh);
                mesh.IsReadOnly = true;
                s_primitives[kind] = mesh;
            }
            return mesh;
        }
    }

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
        lock (s_lowDetail)
        {
            if (!s_lowDetail.TryGetValue(kind, out var mesh))
            {
                mesh = new Mesh { primitive = kind, Name = kind + " (low detail)" };
                MeshBuilder.BuildLowDetail(kind, mesh);
                mesh.IsReadOnly = true;
                s_lowDetail[kind] = mesh;
            }
            return mesh;
        }
    }
}
