using System.Numerics;

namespace Packages.Cam.Scripts;

/// <summary>Sticks the follower to its point every tick.</summary>
public sealed class FixedTranslation : FollowTranslationPattern
{
    public override Vector3 Use(Vector3 position, Vector3 target) => target;
}
