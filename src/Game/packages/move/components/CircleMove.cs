using System.Numerics;
using Packages.Move.Scripts.InputTransformations;
using Phalanx.Platform;

namespace Packages.Move.Scripts.Components;

/// <summary>Eases the rotation towards the target and puts the object on a circle round <see cref="center"/> at that heading.</summary>
public sealed class CircleMove : MoveComponent
{
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>Interpolation rate per second towards the target rotation.</summary>
    public float speed;
    public float radius;
    public Vector3 center;

    public override void Apply(MoveInfo targetInfo, MoveInfo currentInfo)
    {
        var t = Mathx.Clamp01(speed * Time.FixedDeltaTime);
        currentInfo.Rotation = Quaternion.Normalize(Quaternion.Lerp(currentInfo.Rotation, targetInfo.Rotation, t));
        var r = Heading.Of(currentInfo.Rotation) * Deg2Rad;
        currentInfo.Position = center + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * radius;
    }
}
