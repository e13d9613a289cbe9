using Phalanx.Platform;

namespace Level;

/// <summary>A set of level templates in play order.</summary>
public sealed class LevelsSet : Asset
{
    public LevelInfo[] levels = Array.Empty<LevelInfo>();
}
