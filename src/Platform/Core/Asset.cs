namespace Phalanx.Platform;

/// <summary>
/// Base of shared assets (settings, materials, clips, sounds, prefabs). Assets are shared by reference:
/// copying an object never copies the assets it points to.
/// </summary>
public abstract class Asset
{
    /// <summary>The asset's name (its file name without extensions unless set otherwise).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>The path below the asset folder it was loaded from; empty for assets made in code.</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>Called once after the asset's fields were set from its file, to build run-time caches.</summary>
    public virtual void OnLoaded()
    {
    }

    public override string ToString() => string.IsNullOrEmpty(Path) ? $"{GetType().Name} {Name}" : Path;
}
