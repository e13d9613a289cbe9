using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>How a follower closes the gap to the point it should stand on, once per tick.</summary>
public abstract class FollowTranslationPattern : Asset
{
    /// <summary>The follower's new position, given where it stands and where it should be.</summary>
    public abstract Vector3 Use(Vector3 position, Vector3 target);

    public virtual void Reset()
    {
    }
}
