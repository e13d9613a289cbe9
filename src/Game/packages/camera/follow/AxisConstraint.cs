using System.Numerics;

namespace Packages.Cam.Scripts;

/// <summary>Keeps the follower's current coordinate on each frozen axis.</summary>
public sealed class AxisConstraint : FollowConstraint
{
    public bool freezeX;
    public bool freezeY;
    public bool freezeZ;

    public override Vector3 Use(Vector3 initial, Vector3 target) => new(
        freezeX ? initial.X : target.X,
        freezeY ? initial.Y : target.Y,
        freezeZ ? initial.Z : target.Z);
}
