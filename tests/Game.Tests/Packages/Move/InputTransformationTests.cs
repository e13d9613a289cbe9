/*
 * Feeds hand-made pointer samples to the joystick, rotation, circle-rotation and width
 * transformations and checks the pose and the MoveResult they produce. Each test adds a component
 * to a shared host object, builds a MoveInfo as the target, and calls Down, Drag and Up on it; the
 * transformation changes that target in place. The joystick works from the total travel since the
 * press, the other three from the travel since the previous sample. They also differ in results:
 * the joystick finishes on release, while the others stay in Move until Reset.
 */
using System.Numerics;
using Controllers;
using Others;
using Packages.Move.Scripts.Components;
using Packages.Move.Scripts.InputTransformations;
using Phalanx.Platform;
using Phalanx.Testing;

namespace Phalanx.Game.Tests.Packages.Move;

/// <summary>The four transformations fed press, drag and release samples on the 1080 x 1920 headless screen.</summary>
public sealed class InputTransformationTests : IDisposable
{
    // One screen height of pointer travel is a normalised drag of 1.
    private const float Height = 1920f;
    private readonly TestWorld _test = new();
    private readonly GameObject _host;

    public InputTransformationTests()
    {
        // The world has to be current before the host object is created in it.
        _test.World.MakeCurrent();
        _host = new GameObject("mover");
    }

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Builds one sample in pixels from the press point, the last position and the present one.
    /// Current minus Previous is the frame delta, and Current minus Down is the whole drag. The
    /// constructor takes the screen's height over its width.
    /// </summary>
    private static InputResult Sample(Vector2 down, Vector2 previous, Vector2 current)
    {
        var input = new InputResult(Height / 1080f);
        input.Position.Down = new Vector3(down, 0f);
        input.Position.Previous = new Vector3(previous, 0f);
        input.Position.Current = new Vector3(current, 0f);
        return input;
    }

    /// <summary>A drag sample whose frame delta is <paramref name="normalizedX"/> screen heights to the right.</summary>
    private static InputResult FrameDrag(float normalizedX) => Sample(Vector2.Zero, Vector2.Zero, new Vector2(normalizedX * Height, 0f));

    /// <summary>
    /// A pose at the origin turned by the given degrees about the vertical axis.
    /// </summary>
    private static MoveInfo Facing(float heading) => new(Vector3.Zero, Quat.Euler(0f, heading, 0f));

    /// <summary>
    /// Headings run clockwise from an upward drag: up is 0, right 90, down 180, left 270. The
    /// length does not matter, as even (-3, -3) gives a full 225.
    /// </summary>
    [Theory]
    [InlineData(100f, 0f, 90f)]
    [InlineData(0f, 100f, 0f)]
    [InlineData(-100f, 0f, 270f)]
    [InlineData(0f, -100f, 180f)]
    [InlineData(100f, 100f, 45f)]
    [InlineData(-3f, -3f, 225f)]
    public void Joystick_faces_the_drag_measured_from_the_press_point(float dx, float dy, float heading)
    {
        var joystick = _host.AddComponent<JoystickInputTransformation>();
        // A start heading that matches no expected value, so an unchanged rotation fails every
        // row.
        var target = Facing(123f);
        var press = new Vector2(500f, 700f);
        joystick.Down(target, Sample(press, press, press));
        Assert.Equal(MoveResult.None, joystick.Result);
        // The frame delta is irrelevant: only the travel since the press counts.
        joystick.Drag(target, Sample(press, press + new Vector2(dx, dy), press + new Vector2(dx, dy)));
        Assert.Equal(MoveResult.Started, joystick.Result);
        Assert.Equal(heading, Heading.Of(target.Rotation), 2);
        Assert.Equal(Vector3.Zero, target.Position);
    }

    [Fact]
    public void Joystick_goes_back_to_none_at_the_press_point_restarts_away_from_it_and_a_release_finishes()
    {
        var joystick = _host.AddComponent<JoystickInputTransformation>();
        var target = Facing(0f);
        var press = new Vector2(500f, 700f);
        var results = new List<MoveResult>();
        var headings = new List<float>();
        void Drag(Vector2 at)
        {
            joystick.Drag(target, Sample(press, press, at));
            results.Add(joystick.Result);
            headings.Add(Heading.Of(target.Rotation));
        }
        joystick.Down(target, Sample(press, press, press));
        Drag(press + new Vector2(50f, 0f));
        Drag(press + new Vector2(60f, 0f));
        // Zero travel has no direction to face, so the result drops to None, and the next drag
        // away counts as a new start.
        Drag(press);
        Drag(press + new Vector2(0f, -40f));
        joystick.Up(target, Sample(press, press, press));
        results.Add(joystick.Result);
        Assert.Equal([MoveResult.Started, MoveResult.Move, MoveResult.None, MoveResult.Started, MoveResult.Finished], results);
        // At the press point the rotation stays where the last sample put it.
        Assert.Equal([90f, 90f, 90f, 180f], headings.Select(h => MathF.Round(h, 2)));

        // A press and a release with no drag in between.
        joystick.Down(target, Sample(press, press, press));
        // The press clears the Finished left by the previous release.
        Assert.Equal(MoveResult.None, joystick.Result);
        joystick.Up(target, Sample(press, press, press));
        Assert.Equal(MoveResult.Finished, joystick.Result);
    }

    /// <summary>
    /// The heading is taken as a signed angle before the bound applies: 350 is -10, plus 50 is 40,
    /// held to 30. Likewise 200 is -160, plus 10 is -150, held to -30, which reads as 330.
    /// </summary>
    [Theory]
    // Start heading, drag in degrees of turn, bound, expected heading (0..360).
    [InlineData(350f, 50f, 30f, 30f)]
    [InlineData(0f, -50f, 30f, 330f)]
    [InlineData(10f, 5f, 30f, 15f)]
    [InlineData(20f, 0f, 30f, 20f)]
    [InlineData(200f, 10f, 30f, 330f)]
    public void Rotation_turns_right_with_a_right_drag_within_the_bound(float start, float turn, float bound, float expected)
    {
        var rotation = _host.AddComponent<RotationInputTransformation>();
        rotation.sensitivity = 100f;
        rotation.boundAngle = bound;
        var target = Facing(start);
        // Dividing by the sensitivity of 100 makes the drag turn by exactly the row's number of
        // degrees.
        rotation.Drag(target, FrameDrag(turn / 100f));
        Assert.Equal(expected, Heading.Of(target.Rotation), 2);
    }

    /// <summary>
    /// The turn is subtracted and then clamped: 180 - 100 is 80, raised to 90. For -200 the sum is
    /// 380, held to 270; wrapping it to 20 first would have given 90.
    /// </summary>
    [Theory]
    [InlineData(180f, 100f, 90f)]
    [InlineData(180f, -30f, 210f)]
    [InlineData(180f, -200f, 270f)]
    [InlineData(100f, 0f, 100f)]
    public void Circle_rotation_turns_left_with_a_right_drag_within_its_range(float start, float turn, float expected)
    {
        var circle = _host.AddComponent<CircleRotationInputTransformation>();
        circle.sensitivity = 100f;
        circle.anglesRange = new FloatRange(90f, 270f);
        var target = Facing(start);
        circle.Drag(target, FrameDrag(turn / 100f));
        Assert.Equal(expected, Heading.Of(target.Rotation), 2);
    }

    [Fact]
    public void Width_shifts_along_x_and_stops_at_the_bound()
    {
        var width = _host.AddComponent<WidthInputTransformation>();
        width.sensitivity = 4f;
        width.bound = 2f;
        var target = new MoveInfo(new Vector3(0f, 1f, 5f), Quaternion.Identity);
        var xs = new List<float>();
        // At sensitivity 4, a drag of 0.2 moves 0.8. The third reaches 2.4 and is held at 2, and
        // the clamped value is what is kept: pulling back by 0.1 gives 1.6 at once, with no
        // overshoot to undo.
        foreach (var drag in new[] { 0.2f, 0.2f, 0.2f, 0.2f, -0.1f, -2f })
        {
            width.Drag(target, FrameDrag(drag));
            xs.Add(MathF.Round(target.Position.X, 4));
        }
        Assert.Equal([0.8f, 1.6f, 2f, 2f, 1.6f, -2f], xs);
        // Only x changes; the height and depth stay as they began.
        Assert.Equal(new Vector3(-2f, 1f, 5f), target.Position);
    }

    /// <summary>
    /// Type names are passed instead of components, because a component needs the host object that
    /// exists only once the test instance is built.
    /// </summary>
    public static TheoryData<string> Steering => new() { nameof(RotationInputTransformation), nameof(WidthInputTransformation), nameof(CircleRotationInputTransformation) };

    [Theory]
    [MemberData(nameof(Steering))]
    public void Steering_transformations_start_once_stay_in_move_and_never_finish_until_reset(string kind)
    {
        InputTransformation t = kind switch
        {
            nameof(RotationInputTransformation) => _host.AddComponent<RotationInputTransformation>(),
            nameof(WidthInputTransformation) => _host.AddComponent<WidthInputTransformation>(),
            _ => _host.AddComponent<CircleRotationInputTransformation>(),
        };
        if (t is CircleRotationInputTransformation c)
        {
            // The range must contain the start heading of 20, or clamping would turn the target
            // even without pointer travel. The bound of 90 below does the same for the rotation.
            c.anglesRange = new FloatRange(0f, 359f);
        }
        if (t is RotationInputTransformation r)
        {
            r.boundAngle = 90f;
        }
        var target = Facing(20f);
        var before = target.Rotation;
        var still = Sample(new Vector2(5f, 5f), new Vector2(5f, 5f), new Vector2(5f, 5f));
        var seen = new List<MoveResult>();
        t.Down(target, still);
        seen.Add(t.Result);
        t.Drag(target, still);
        seen.Add(t.Result);
        t.Up(target, still);
        seen.Add(t.Result);
        t.Down(target, still);
        seen.Add(t.Result);
        t.Reset();
        seen.Add(t.Result);
        // After Reset a drag alone starts the movement again, without a new press.
        t.Drag(target, still);
        seen.Add(t.Result);
        Assert.Equal([MoveResult.Started, MoveResult.Move, MoveResult.Move, MoveResult.Move, MoveResult.None, MoveResult.Started], seen);
        // Samples without pointer travel leave the pose alone.
        Assert.True(Quat.Angle(before, target.Rotation) < 0.01f);
        Assert.Equal(Vector3.Zero, target.Position);
    }
}
