using Controllers;
using Packages.Move.Scripts.Components;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>Horizontal drags turn the target left and right, at most <see cref="boundAngle"/> degrees either side of +z.</summary>
public sealed class RotationInputTransformation : InputTransformation
{
    /// <summary>Degrees of turn per screen height of horizontal drag.</summary>
    public float sensitivity;
    public float boundAngle;

    public override void Down(MoveInfo target, InputResult input) => Advance();

    public override void Drag(MoveInfo target, InputResult input)
    {
        var turn = input.DeltaFrameNormalized.X * sensitivity;
        var heading = Heading.Of(target.Rotation);
        if (heading > 180f)
        {
            heading -= 360f;
        }
        target.Rotation = Heading.With(target.Rotation, Mathx.Clamp(heading + turn, -boundAngle, boundAngle));
        Advance();
    }

    public override void Up(MoveInfo target, InputResult input) => Advance();
}
