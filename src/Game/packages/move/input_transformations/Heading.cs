using System.Numerics;
using Phalanx.Platform;

namespace Packages.Move.Scripts.InputTransformations;

/// <summary>The yaw of a rotation (its second Euler angle, degrees in [0, 360); 0 faces +z, 90 faces +x).</summary>
public static class Heading
{
    public static float Of(Quaternion rotation) => Quat.ToEuler(rotation).Y;

    /// <summary>The rotation rebuilt from its own first and third Euler angles and the given heading.</summary>
    public static Quaternion With(Quaternion rotation, float heading)
    {
        var euler = Quat.ToEuler(rotation);
        return Quat.Euler(euler.X, heading, euler.Z);
    }
}
