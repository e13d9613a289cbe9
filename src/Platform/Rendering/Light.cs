using System.Numerics;

namespace Phalanx.Platform.Rendering;

/// <summary>The scene's directional light: it shines along its transform's forward, plus an ambient term.</summary>
public sealed class Light : RenderComponent
{
    public Color color = Color.White;
    public float intensity = 1f;
    public Color ambientColor = new(0.35f, 0.37f, 0.42f);

    public Vector3 Direction => Transform.Forward;

    /// <summary>The first visible light of the current world, or null.</summary>
    public static Light? Main
    {
        get
        {
            var lights = RenderRegistry.Of(World.Current).Lights;
            return lights.Count > 0 ? lights[0] : null;
        }
    }

    private protected override void Track(RenderRegistry registry, bool visible, bool keep) =>
        RenderRegistry.Track(registry.Lights, ref registry.ParkedLights, this, visible, keep);
}
