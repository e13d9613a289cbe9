using Phalanx.Platform;
using Phalanx.Platform.Assets;

namespace Level;

/// <summary>A set of level templates in play order.</summary>
public sealed class LevelsSet : Asset
{
    /// <summary>At least one level, none missing.</summary>
    [NotEmpty]
    public LevelInfo[] levels = Array.Empty<LevelInfo>();
}
