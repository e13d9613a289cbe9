using System.Numerics;
using Phalanx.Platform;
using Xunit;

namespace Phalanx.Testing;

/// <summary>Comparisons of positions and rotations within a tolerance, with both values in the failure message.</summary>
public static class Approx
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Rotations within <paramref name="degrees"/> of each other (either sign of the quaternion).</summary>
    public static void Near(Quaternion expected, Quaternion actual, float degrees = 0.01f) =>
        Assert.True(Quat.Angle(expected, actual) <= degrees, $"expected {Quat.ToEuler(expected)}, got {Quat.ToEuler(actual)}");
}
