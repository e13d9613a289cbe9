namespace Phalanx.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's transform. The mesh is either a mesh asset or, when that is
/// empty, one of the built-in primitives.
/// </summary>
public sealed class MeshRenderer : RenderComponent
{
    public Mesh? mesh;
    public PrimitiveMesh primitive = PrimitiveMesh.Cube;
    public Material? material;

    private bool _ownsMaterial;

    /// <summary>The mesh drawn: the mesh asset, else the primitive's shared mesh, else none.</summary>
    public Mesh? ResolvedMesh => mesh ?? (primitive == PrimitiveMesh.None ? null : Mesh.Get(primitive));

    /// <summary>The material as assigned, shared with every renderer that uses it. Setting it drops an own copy.</summary>
    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changes stay on this renderer.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                material = material is null ? new Material() : new Material(material);
                _ownsMaterial = true;
            }
            return material!;
        }
        set
        {
            material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>The main colour; setting it gives the renderer its own material.</summary>
    public Color Color
    {
        get => material?.color ?? Color.White;
        set => Material.color = value;
    }

    /// <summary>The group that culls this renderer with its neighbours, taken when it starts to draw; null for none.</summary>
    public RenderGroup? Group { get; private set; }

    private protected override void Track(RenderRegistry registry, bool visible, bool keep)
    {
        if (visible)
        {
            Group = GetComponentInParent<RenderGroup>(includeInactive: true);
        }
        RenderRegistry.Track(registry.Renderers, ref registry.ParkedRenderers, this, visible, keep);
    }
}
