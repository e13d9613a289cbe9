using System.Numerics;
using Phalanx.Platform.Physics;

namespace Others;

/// <summary>The start velocity of a throw and how long it flies.</summary>
public readonly record struct LaunchData(Vector3 InitialVelocity, float TimeToTarget);

/// <summary>Ballistic flight under the physics gravity (its Y component; negative pulls down).</summary>
public static class Kinematics
{
    /// <summary>
    /// The throw from <paramref name="fromPosition"/> that peaks <paramref name="height"/> above it and lands on
    /// <paramref name="targetPosition"/>. The apex must lie above both ends, or the roots give NaN.
    /// </summary>
    public static LaunchData CalculateLaunchData(Vector3 fromPosition, Vector3 targetPosition, float height) =>
        CalculateLaunchData(fromPosition, targetPosition, height, Physics.Gravity.Y);

    /// <summary>As above with an explicit gravity <paramref name="g"/>.</summary>
    public static LaunchData CalculateLaunchData(Vector3 fromPosition, Vector3 targetPosition, float height, float g)
    {
        var d = targetPosition - fromPosition;
        var time = MathF.Sqrt(-2f * height / g) + MathF.Sqrt(2f * (d.Y - height) / g);
        var sign = g >= 0f ? 1f : -1f;
        var up = -sign * MathF.Sqrt(-2f * g * height);
        return new LaunchData(new Vector3(d.X / time, up, d.Z / time), time);
    }

    /// <summary><paramref name="resolution"/> points of the flight, the last one a step short of <paramref name="time"/>.</summary>
    public static Vector3[] GetPositions(Vector3 from, Vector3 force, int resolution, float time)
    {
        var g = Physics.Gravity.Y;
        var points = new Vector3[Math.Max(resolution, 0)];
        for (var i = 0; i < points.Length; i++)
        {
            var t = (float)i / resolution * time;
            points[i] = from + force * t + new Vector3(0f, g * t * t / 2f, 0f);
        }
        return points;
    }

    public static float GetTimeByFinalVelocity(float initVelocityY, float finalVelocityY) =>
        (finalVelocityY - initVelocityY) / Physics.Gravity.Y;

    public static float GetHeightByFinalVelocity(float initPositionY, float initVelocityY, float finalVelocityY) =>
        (finalVelocityY * finalVelocityY - initVelocityY * initVelocityY) / (2f * Physics.Gravity.Y) + initPositionY;
}
