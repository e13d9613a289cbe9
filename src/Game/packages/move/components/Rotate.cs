using Phalanx.Platform;

namespace Packages.Move.Scripts.Components;

/// <summary>Turns towards the target rotation at <see cref="speed"/> degrees per second, never past it.</summary>
public sealed class Rotate : MoveComponent
{
    public float speed;

    public override void Apply(MoveInfo targetInfo, MoveInfo currentInfo) =>
        currentInfo.Rotation = Quat.RotateTowards(currentInfo.Rotation, targetInfo.Rotation, speed * Time.FixedDeltaTime);
}
