using Controllers;
using Others;
using Packages.Move.Scripts.Components;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>Horizontal drags turn the target within a heading range; a drag to the right lowers the heading.</summary>
public sealed class CircleRotationInputTransformation : InputTransformation
{
    /// <summary>Degrees of turn per screen height of horizontal drag.</summary>
    public float sensitivity;
    public FloatRange anglesRange = new();

    public override void Down(MoveInfo target, InputResult input) => Advance();

    public override void Drag(MoveInfo target, InputResult input)
    {
        var heading = Heading.Of(target.Rotation);
        var wanted = heading - input.DeltaFrameNormalized.X * sensitivity;
        target.Rotation = Heading.With(target.Rotation, Mathx.Clamp(wanted, anglesRange.min, anglesRange.max));
        Advance();
    }

    public override void Up(MoveInfo target, InputResult input) => Advance();
}
