namespace Phalanx.Platform.UI;

/// <summary>A font for <see cref="Text"/>. Without a file, the drawing backend uses the system's sans font.</summary>
public sealed class Font : Asset
{
    /// <summary>A TTF/OTF file (relative to the asset folder or absolute); empty for the default font.</summary>
    public string file = string.Empty;
}
