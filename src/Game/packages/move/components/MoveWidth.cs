using Phalanx.Platform;

namespace Packages.Move.Scripts.Components;

/// <summary>Slides x towards the target's x at <see cref="speed"/> units per second, never past it.</summary>
public sealed class MoveWidth : MoveComponent
{
    public float speed;

    public override void Apply(MoveInfo targetInfo, MoveInfo currentInfo) =>
        currentInfo.Position.X = Mathx.MoveTowards(currentInfo.Position.X, targetInfo.Position.X, speed * Time.FixedDeltaTime);
}
