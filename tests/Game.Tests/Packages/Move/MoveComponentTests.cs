/*
 * Checks move components one call at a time: each case builds a target pose and a current pose,
 * calls Apply directly, and reads the result from the current pose, which Apply changes in place.
 * The controller, the input and the world's stepping are left out, so expected values follow from
 * speed times the 0.02 s step. The constructor makes the world current before it creates the host
 * object to which each test adds its component.
 */
using System.Numerics;
using Packages.Move.Scripts.Components;
using Packages.Move.Scripts.InputTransformations;
using Phalanx.Platform;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Packages.Move;

/// <summary>One physics step (0.02 s) of each move component from a table of poses.</summary>
public sealed class MoveComponentTests : IDisposable
{
    private readonly TestWorld _test = new();
    private readonly GameObject _host;

    public MoveComponentTests()
    {
        _test.World.MakeCurrent();
        _host = new GameObject("mover");
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Height 0.5 and depth 3 are the same for target and current pose, so a component that wrongly
    /// touches those axes shows up in the position asserts.
    /// </summary>
    private static MoveInfo Pose(float x, float heading) => new(new Vector3(x, 0.5f, 3f), Quat.Euler(0f, heading, 0f));

    /// <summary>
    /// At 5 units per second one step covers 5 x 0.02 = 0.1. Heading 0 runs along +z and 90 along
    /// +x, while the target at x -9 facing 270 must have no influence.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.1f)]
    [InlineData(90f, 0.1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -0.1f)]
    public void Move_forward_runs_along_the_current_facing_whatever_the_target(float heading, float dx, float dy, float dz)
    {
        var forward = _host.AddComponent<MoveForward>();
        forward.speed = 5f;
        var current = Pose(1f, heading);
        forward.Apply(Pose(-9f, 270f), current);
        var moved = current.Position - new Vector3(1f, 0.5f, 3f);
        Assert.True(Vector3.Distance(new Vector3(dx, dy, dz), moved) < 1e-5f, $"moved by {moved}");
    }

    /// <summary>
    /// The step is speed x 0.02, cut to the distance left: 5 gives 0.1, but a target 0.05 away is
    /// met exactly, and 1000 gives 20, cut to the 7 between -3 and 4.
    /// </summary>
    [Theory]
    // Current x, target x, speed (units per second), expected x after one step.
    [InlineData(0f, 1f, 5f, 0.1f)]
    [InlineData(0f, -1f, 5f, -0.1f)]
    [InlineData(0f, 0.05f, 5f, 0.05f)]
    [InlineData(2f, 2f, 5f, 2f)]
    [InlineData(-3f, 4f, 1000f, 4f)]
    public void Move_width_approaches_the_target_x_without_overshoot(float from, float to, float speed, float expected)
    {
        var width = _host.AddComponent<MoveWidth>();
        width.speed = speed;
        var current = Pose(from, 30f);
        // Taken before Apply, because the current pose is modified in place and would otherwise be
        // compared with itself.
        var rotation = current.Rotation;
        width.Apply(Pose(to, 0f), current);
        Assert.Equal(expected, current.Position.X, 5);
        Assert.Equal(new Vector2(0.5f, 3f), new Vector2(current.Position.Y, current.Position.Z));
        Assert.Equal(rotation, current.Rotation);
    }

    /// <summary>
    /// 100 degrees per second allow 2 degrees a step, taken the shorter way round: from 0 to 270
    /// the heading goes back to 358. The last row allows 2000 degrees and still stops at 200.
    /// </summary>
    [Theory]
    // Current heading, target heading, speed (degrees per second), expected heading after one step.
    [InlineData(0f, 90f, 100f, 2f)]
    [InlineData(0f, 270f, 100f, 358f)]
    [InlineData(0f, 1f, 100f, 1f)]
    [InlineData(10f, 200f, 100000f, 200f)]
    public void Rotate_turns_towards_the_target_by_at_most_its_step(float from, float to, float speed, float expected)
    {
        var rotate = _host.AddComponent<Rotate>();
        rotate.speed = speed;
        var current = Pose(0f, from);
        rotate.Apply(Pose(0f, to), current);
        Assert.Equal(expected, Heading.Of(current.Rotation), 2);
        Assert.Equal(new Vector3(0f, 0.5f, 3f), current.Position);
    }

    /// <summary>
    /// The share of the way covered is rate x 0.02, capped at 1: 50 gives exactly 1, and 1000 gives
    /// 20, which still ends at 90.
    /// </summary>
    [Theory]
    // Current heading, target heading, rate per second, expected heading; the position follows from the heading.
    [InlineData(0f, 90f, 50f, 90f)]
    [InlineData(0f, 90f, 1000f, 90f)]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(180f, 180f, 10f, 180f)]
    public void Circle_move_eases_the_heading_and_stands_on_the_circle_at_it(float from, float to, float rate, float expected)
    {
        var circle = _host.AddComponent<CircleMove>();
        circle.speed = rate;
        circle.radius = 4f;
        circle.center = new Vector3(1f, 2f, 3f);
        var current = Pose(7f, from);
        circle.Apply(Pose(0f, to), current);
        Assert.Equal(expected, Heading.Of(current.Rotation), 2);
        var r = expected * MathF.PI / 180f;
        // Heading 90 with radius 4 around (1, 2, 3) gives (5, 2, 3); the starting x of 7 plays no
        // part.
        var wanted = circle.center + new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)) * 4f;
        Assert.True(Vector3.Distance(wanted, current.Position) < 1e-4f, $"at {current.Position}, not {wanted}");
    }

    [Fact]
    public void Circle_move_below_a_full_step_goes_part_of_the_way()
    {
        var circle = _host.AddComponent<CircleMove>();
        // 25 x 0.02 = 0.5, so about 45 of the 90 degrees; the range leaves room for how the easing
        // interpolates.
        circle.speed = 25f;
        circle.radius = 2f;
        var current = Pose(0f, 0f);
        circle.Apply(Pose(0f, 90f), current);
        var heading = Heading.Of(current.Rotation);
        Assert.InRange(heading, 40f, 50f);
        // The height comes from the circle's centre, not from the pose, which started at 0.5.
        Assert.Equal(0f, current.Position.Y);
    }
}
