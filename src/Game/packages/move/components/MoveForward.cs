using System.Numerics;
using Phalanx.Platform;

namespace Packages.Move.Scripts.Components;

/// <summary>Runs along the current facing at <see cref="speed"/> units per second.</summary>
public sealed class MoveForward : MoveComponent
{
    public float speed;

    public override void Apply(MoveInfo targetInfo, MoveInfo currentInfo) =>
        currentInfo.Position += Vector3.Transform(Vector3.UnitZ, currentInfo.Rotation) * speed * Time.FixedDeltaTime;
}
