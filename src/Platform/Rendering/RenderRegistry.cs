namespace Phalanx.Platform.Rendering;

/// <summary>
/// The drawable components of one world, kept in lists so a renderer walks them without searching the scene.
/// It also advances particle effects in the render stage, so they run headless as well.
/// </summary>
public sealed class RenderRegistry : IFrameSystem
{
    internal readonly List<MeshRenderer> Renderers = [];
    internal readonly List<BlobShadow> Shadows = [];
    internal readonly List<ParticleSystem> Particles = [];
    internal readonly List<Camera> Cameras = [];
    internal readonly List<Light> Lights = [];

    // Per list, the components of its kind hidden while they live on (pooled objects switched off).
    internal int ParkedRenderers;
    internal int ParkedShadows;
    internal int ParkedParticles;
    internal int ParkedCameras;
    internal int ParkedLights;

    public IReadOnlyList<MeshRenderer> ActiveRenderers => Renderers;
    public IReadOnlyList<BlobShadow> ActiveShadows => Shadows;
    public IReadOnlyList<ParticleSystem> ActiveParticles => Particles;
    public IReadOnlyList<Camera> ActiveCameras => Cameras;
    public IReadOnlyList<Light> ActiveLights => Lights;

    /// <summary>
    /// The renderers listed and parked: the most a frame can draw without a new object being built, so room for
    /// this many drawn renderers, made when it grows (as a level is set up and fills its pools), lasts the level.
    /// </summary>
    public int RendererRoom => Renderers.Count + ParkedRenderers;

    /// <summary>The blob shadows listed and parked (see <see cref="RendererRoom"/>).</summary>
    public int ShadowRoom => Shadows.Count + ParkedShadows;

    /// <summary>
    /// The particles the systems listed and parked have room for (see <see cref="RendererRoom"/>): the most a frame
    /// can draw, since a system keeps room for the most particles it has alive at once.
    /// </summary>
    public int ParticleRoom { get; internal set; }

    /// <summary>The active camera tagged "MainCamera", else the first active camera; null without one.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (var i = 0; i < Cameras.Count; i++)
            {
                if (Cameras[i].GameObject.Tag == Camera.MainCameraTag)
                {
                    return Cameras[i];
                }
            }
            return Cameras.Count > 0 ? Cameras[0] : null;
        }
    }

    public static RenderRegistry Of(World world) => world.GetOrAddService(static w =>
    {
        var r = new RenderRegistry();
        w.AddSystem(r, FrameStage.Render);
        return r;
    });

    public void Run(World world, FrameStage stage)
    {
        var dt = world.Clock.DeltaTime;
        for (var i = 0; i < Particles.Count; i++)
        {
            Particles[i].Simulate(dt);
        }
    }

    /// <summary>The triangles the visible renderers draw this frame (the scene's geometry budget).</summary>
    public int CountTriangles()
    {
        var total = 0;
        foreach (var r in Renderers)
        {
            total += r.ResolvedMesh?.TriangleCount ?? 0;
        }
        return total;
    }

    /// <summary>
    /// Lists or unlists <paramref name="item"/>. One hidden while it lives on (<paramref name="keep"/>) is counted in
    /// <paramref name="parked"/>, and the list keeps room for every listed and parked one, so switching pooled objects
    /// back on, more at once than ever before, adds them without growing the list.
    /// </summary>
    internal static void Track<T>(List<T> list, ref int parked, T item, bool visible, bool keep) where T : RenderComponent
    {
        if (item.Parked)
        {
            item.Parked = false;
            parked--;
        }
        var slot = item.RegistrySlot;
        if (visible && slot == 0)
        {
            list.Add(item);
            item.RegistrySlot = list.Count;
            return;
        }
        if (!visible && slot > 0)
        {
            // Order does not matter for drawing: swap-remove, and the item's own slot, keep it O(1).
            var last = list[^1];
            list[slot - 1] = last;
            last.RegistrySlot = slot;
            list.RemoveAt(list.Count - 1);
            item.RegistrySlot = 0;
        }
        if (!visible && keep)
        {
            item.Parked = true;
            parked++;
            list.EnsureCapacity(list.Count + parked);
        }
    }
}
