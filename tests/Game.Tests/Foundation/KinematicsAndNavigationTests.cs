/*
 * Tests the launch calculation for thrown objects, the view-angle check and the nearest-object
 * search. Kinematics takes no gravity argument, so the constructor makes a test world current and
 * sets its gravity before a calculation runs; Dispose releases that world after each test. The
 * expected values follow from the usual formulas for constant acceleration.
 */
using System.Numerics;
using Others;
using Phalanx.Platform;
using Phalanx.Platform.Physics;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Foundation;

/// <summary>Launch kinematics under a gravity of -10 and the view and nearest-object tests.</summary>
public sealed class KinematicsAndNavigationTests : IDisposable
{
    private readonly TestWorld _test = new(physicsSettings: false);

    public KinematicsAndNavigationTests()
    {
        _test.World.MakeCurrent();
        _test.Physics.Settings = new PhysicsSettings { gravity = new Vector3(0f, -10f, 0f) };
    }

    public void Dispose() => _test.Dispose();

    [Fact]
    public void A_throw_over_a_five_unit_apex_to_twenty_units_ahead_takes_two_seconds_at_ten_and_ten()
    {
        // The apex is a height above the start. Rising 5 units needs sqrt(2 x 10 x 5) = 10
        // upwards, with 1 s up and 1 s down, so 20 units ahead in 2 s is 10 forwards.
        var launch = Kinematics.CalculateLaunchData(new Vector3(1f, 2f, 3f), new Vector3(21f, 2f, 3f), 5f);
        Assert.Equal(2f, launch.TimeToTarget, 5);
        Assert.True(Vector3.Distance(new Vector3(10f, 10f, 0f), launch.InitialVelocity) < 1e-4f, $"{launch.InitialVelocity}");

        // Flown with those numbers, the path peaks at the apex and lands on the target.
        var path = Kinematics.GetPositions(new Vector3(1f, 2f, 3f), launch.InitialVelocity, 4, launch.TimeToTarget);
        // Four samples are spaced 2 s / 4 = 0.5 s apart from time 0, so the last is at 1.5 s and
        // the landing point itself is not included. At 0.5 s the height is 2 + 5 - 1.25 = 5.75.
        Assert.Equal([new Vector3(1f, 2f, 3f), new Vector3(6f, 5.75f, 3f), new Vector3(11f, 7f, 3f), new Vector3(16f, 5.75f, 3f)], path);
        Assert.Equal(1f, Kinematics.GetTimeByFinalVelocity(launch.InitialVelocity.Y, 0f), 5);
        // The starting height is the first argument: 2 + 10 x 10 / (2 x 10) = 7.
        Assert.Equal(7f, Kinematics.GetHeightByFinalVelocity(2f, launch.InitialVelocity.Y, 0f), 5);
    }

    [Fact]
    public void A_target_above_the_start_flies_longer_on_the_way_down_and_an_apex_below_it_has_no_throw()
    {
        var launch = Kinematics.CalculateLaunchData(Vector3.Zero, new Vector3(0f, 3f, 12f), 8f);
        // 1.2649 s up to the apex, 1 s down the remaining 5 units.
        Assert.Equal(MathF.Sqrt(1.6f) + 1f, launch.TimeToTarget, 4);
        Assert.Equal(12f / launch.TimeToTarget, launch.InitialVelocity.Z, 4);
        Assert.Equal(MathF.Sqrt(160f), launch.InitialVelocity.Y, 4);

        // An apex of 2 lies under the target's 3, so the fall would be -1 units. That gives NaN,
        // not an exception, and callers have to test for it.
        Assert.True(float.IsNaN(Kinematics.CalculateLaunchData(Vector3.Zero, new Vector3(0f, 3f, 12f), 2f).TimeToTarget));
    }

    /// <summary>
    /// Creates a bare transform at a position, with its heading in degrees about y. It needs the
    /// current world set by the constructor.
    /// </summary>
    private static Transform At(Vector3 position, float heading = 0f)
    {
        var t = new GameObject("point").Transform;
        t.Position = position;
        t.Rotation = Quat.Euler(0f, heading, 0f);
        return t;
    }

    [Theory]
    // Target position, view angle (radians), expected. The viewer stands at the origin facing +z.
    [InlineData(0f, 5f, 0.1f, true)]
    [InlineData(1f, 5f, 0.1f, false)]
    [InlineData(1f, 5f, 0.3f, true)]
    [InlineData(0f, -5f, 3f, false)]
    [InlineData(5f, 0f, 1.57f, false)]
    [InlineData(5f, 0f, 1.58f, true)]
    // A target on the viewer's own spot has no direction: it counts as a right angle away.
    [InlineData(0f, 0f, 1.58f, true)]
    [InlineData(0f, 0f, 1.56f, false)]
    public void In_view_compares_the_angle_off_the_forward_direction(float x, float z, float angle, bool expected)
    {
        // The angle is measured from the forward axis to one side, not across the whole view. (1,
        // 5) lies atan(1 / 5) = 0.197 off, between 0.1 and 0.3; (5, 0) lies 1.5708 off, between
        // 1.57 and 1.58.
        var viewer = At(Vector3.Zero);
        Assert.Equal(expected, Navigation.InView(viewer, At(new Vector3(x, 0f, z)), angle));
    }

    [Fact]
    public void In_view_turns_with_the_viewer()
    {
        var target = At(new Vector3(5f, 0f, 0f));
        // Heading 90 faces +x, straight at the target. Heading 270 faces away, an angle of about
        // 3.14, which is outside even 3.
        Assert.True(Navigation.InView(At(Vector3.Zero, 90f), target, 0.1f));
        Assert.False(Navigation.InView(At(Vector3.Zero, 270f), target, 3f));
    }

    [Fact]
    public void Nearest_picks_the_smallest_distance_the_earliest_on_a_tie_and_none_from_nothing()
    {
        var origin = At(Vector3.Zero);
        var far = At(new Vector3(0f, 0f, 9f));
        var tieA = At(new Vector3(3f, 0f, 0f));
        var tieB = At(new Vector3(0f, 0f, -3f));
        // The far point comes first, so returning the first element would fail. Both near points
        // are 3 units away, and swapping them in the next call shows that list order decides a
        // tie.
        Assert.Same(tieA, Navigation.GetNearest([far, tieA, tieB], origin));
        Assert.Same(tieB, Navigation.GetNearest([far, tieB, tieA], origin));
        Assert.Null(Navigation.GetNearest(Array.Empty<Transform>(), origin));
    }
}
