using System.Numerics;
using Phalanx.Platform;

namespace Packages.Cam.Scripts;

/// <summary>Filters the point a follower aims at, given where the follower stands now.</summary>
public abstract class FollowConstraint : Asset
{
    public abstract Vector3 Use(Vector3 initial, Vector3 target);
}
