namespace Phalanx.Platform.UI;

/// <summary>An image file drawn by <see cref="Image"/> (PNG; the path is resolved by the drawing backend).</summary>
public sealed class Sprite : Asset
{
    /// <summary>The image file inside the asset folder (checked at load: never outside it).</summary>
    [Assets.AssetFile]
    public string file = string.Empty;
}
