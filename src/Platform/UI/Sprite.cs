namespace Phalanx.Platform.UI;

/// <summary>An image file drawn by <see cref="Image"/> (PNG; the path is resolved by the drawing backend).</summary>
public sealed class Sprite : Asset
{
    /// <summary>The image file, relative to the asset folder or absolute.</summary>
    public string file = string.Empty;
}
