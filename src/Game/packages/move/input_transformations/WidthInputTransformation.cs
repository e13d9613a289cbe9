using Controllers;
using Packages.Move.Scripts.Components;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>Horizontal drags shift the target along x, at most <see cref="bound"/> either side of the origin.</summary>
public sealed class WidthInputTransformation : InputTransformation
{
    /// <summary>World units of shift per screen height of horizontal drag.</summary>
    public float sensitivity;
    public float bound;

    public override void Down(MoveInfo target, InputResult input) => Advance();

    public override void Drag(MoveInfo target, InputResult input)
    {
        var x = target.Position.X + input.DeltaFrameNormalized.X * sensitivity;
        target.Position.X = Mathx.Clamp(x, -bound, bound);
        Advance();
    }

    public override void Up(MoveInfo target, InputResult input) => Advance();
}
