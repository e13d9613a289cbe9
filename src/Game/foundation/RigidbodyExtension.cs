/*
 * Rebuilds a whole vector from the body's current value with one axis replaced, then writes it
 * back, because the vector is a struct and changing a copy alone would not reach the body. The
 * other two axes are those read at the moment of the call. The MovePosition variants pass the
 * result to the body's MovePosition, while the SetX, SetY and SetZ variants assign Position
 * directly.
 */
using System.Numerics;
using Phalanx.Platform.Physics;

namespace _3_Scripts.Utilities;

/// <summary>Changes one component of a rigid body's position or velocity.</summary>
public static class RigidbodyExtension
{
    public static void MovePositionX(this Rigidbody rb, float value) => rb.MovePosition(rb.Position with { X = value });

    public static void MovePositionY(this Rigidbody rb, float value) => rb.MovePosition(rb.Position with { Y = value });

    public static void MovePositionZ(this Rigidbody rb, float value) => rb.MovePosition(rb.Position with { Z = value });

    public static void SetVelocityX(this Rigidbody rb, float value) => rb.Velocity = rb.Velocity with { X = value };

    public static void SetVelocityY(this Rigidbody rb, float value) => rb.Velocity = rb.Velocity with { Y = value };

    public static void SetVelocityZ(this Rigidbody rb, float value) => rb.Velocity = rb.Velocity with { Z = value };

    public static void SetX(this Rigidbody rb, float value) => rb.Position = rb.Position with { X = value };

    public static void SetY(this Rigidbody rb, float value) => rb.Position = rb.Position with { Y = value };

    public static void SetZ(this Rigidbody rb, float value) => rb.Position = rb.Position with { Z = value };
}
