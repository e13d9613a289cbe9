namespace Phalanx.Platform.Rendering;

/// <summary>A soft dark disc on the ground under its object (cheap stand-in for a cast shadow).</summary>
public sealed class BlobShadow : RenderComponent
{
    /// <summary>Diameter of the disc in world units.</summary>
    public float size = 1f;

    /// <summary>Opacity at the disc's centre.</summary>
    public float opacity = 0.45f;

    /// <summary>Height of the ground the disc lies on.</summary>
    public float groundHeight;

    private protected override void Track(RenderRegistry registry, bool visible, bool keep) =>
        RenderRegistry.Track(registry.Shadows, ref registry.ParkedShadows, this, visible, keep);
}
