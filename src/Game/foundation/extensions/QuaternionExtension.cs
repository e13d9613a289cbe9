using System.Numerics;
using Phalanx.Platform;

namespace Others;

public static class QuaternionExtension
{
    /// <summary>The yaw of the look rotation from <paramref name="position"/> towards <paramref name="targetPosition"/> (world up).</summary>
    public static Quaternion LookAtY(this Vector3 position, Vector3 targetPosition)
    {
        var look = Quat.LookRotation(targetPosition - position, Vector3.UnitY);
        return Quat.Euler(0f, Quat.ToEuler(look).Y, 0f);
    }

    public static Quaternion LookAtY(this Transform transform, Transform target) => transform.Position.LookAtY(target.Position);
}
