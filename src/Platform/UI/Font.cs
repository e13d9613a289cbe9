namespace Phalanx.Platform.UI;

/// <summary>A font for <see cref="Text"/>. Without a file, the drawing backend uses the system's sans font.</summary>
public sealed class Font : Asset
{
    /// <summary>A TTF/OTF file inside the asset folder (checked at load: never outside it); empty for the default font.</summary>
    [Assets.AssetFile]
    public string file = string.Empty;
}
