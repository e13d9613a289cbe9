using System.Numerics;
using Controllers;
using Packages.Move.Scripts.Components;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>
/// A virtual joystick: the target turns to face the drag measured from the press point (screen right faces +x,
/// screen up faces +z); every press starts a movement and every release finishes it.
/// </summary>
public sealed class JoystickInputTransformation : InputTransformation
{
    public override void Down(MoveInfo target, InputResult input) => Result = MoveResult.None;

    public override void Drag(MoveInfo target, InputResult input)
    {
        var d = input.DeltaDown;
        if (d.LengthSquared() < 1e-10f)
        {
            Result = MoveResult.None;
            return;
        }
        var direction = Vec3.NormalizedOrZero(new Vector3(d.X, 0f, d.Y));
        if (direction != Vector3.Zero)
        {
            target.Rotation = Quat.Euler(0f, 90f + MathF.Atan2(-direction.Z, direction.X) * 57.29578f, 0f);
        }
        Advance();
    }

    public override void Up(MoveInfo target, InputResult input) => Result = MoveResult.Finished;
}
