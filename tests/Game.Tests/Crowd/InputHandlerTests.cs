/*
 * Tests how pointer states become input events and how a press is classified. A handler in the
 * crowd world polls a pointer once per host step, and the test class records each event with its
 * result for later checks. The handler's events are static, so every test instance subscribes in
 * the constructor and unsubscribes in Dispose. Frames last 0.1 s, which makes elapsed and hold
 * times easy to count. The last tests cover the normalised deltas and the swipe directions.
 */
using System.Numerics;
using Controllers;
using Phalanx.Platform;

namespace Phalanx.Game.Tests.Crowd;

public sealed class InputHandlerTests : IDisposable
{
    private readonly CrowdWorld _w = new(frameDelta: 0.1f);
    private readonly List<(string Kind, InputResult Result)> _events = new();
    /// <summary>
    /// The delegates are kept in fields so that Dispose removes the same ones that the constructor
    /// added.
    /// </summary>
    private readonly Action<InputResult> _down;
    private readonly Action<InputResult> _drag;
    private readonly Action<InputResult> _up;

    public InputHandlerTests()
    {
        _down = r => _events.Add(("down", r));
        _drag = r => _events.Add(("drag", r));
        _up = r => _events.Add(("up", r));
        InputHandler.OnDown += _down;
        InputHandler.OnDrag += _drag;
        InputHandler.OnUp += _up;
    }

    /// <summary>
    /// Unsubscribing comes first, so nothing is recorded while the world shuts down, and the static
    /// events hold no handler from a finished test.
    /// </summary>
    public void Dispose()
    {
        InputHandler.OnDown -= _down;
        InputHandler.OnDrag -= _drag;
        InputHandler.OnUp -= _up;
        _w.Dispose();
    }

    private string Kinds() => string.Join(",", _events.Select(e => e.Kind));

    [Fact]
    public void A_press_gives_down_then_one_drag_per_held_frame_then_up()
    {
        _w.Input();
        _w.Host.Step();
        _w.Pointer.Press(100, 200);
        _w.Host.Step();
        Assert.Equal("down", Kinds());
        var down = _events[0].Result;
        Assert.Equal(InputState.None, down.State);
        Assert.Equal(new Vector3(100, 200, 0), down.Position.Down);
        Assert.Equal(down.Position.Down, down.Position.Current);
        // On the press itself no time has passed, so start and now are equal.
        Assert.Equal(down.Time.Start, down.Time.Now);

        _w.Pointer.MoveTo(100, 260);
        _w.Host.Step();
        _w.Host.Step();
        // The pointer moves and is released before the same step. That frame raises only an up,
        // which carries the last travel, and the step after it raises nothing.
        _w.Pointer.MoveTo(130, 300).Release();
        _w.Host.Step();
        _w.Host.Step();
        Assert.Equal("down,drag,drag,up", Kinds());

        var first = _events[1].Result;
        Assert.Equal(new Vector3(100, 200, 0), first.Position.Previous);
        Assert.Equal(new Vector2(0, 60), first.DeltaFrame);
        // Held still: a sample with no travel.
        Assert.Equal(Vector2.Zero, _events[2].Result.DeltaFrame);
        Assert.Equal(new Vector2(0, 60), _events[2].Result.DeltaDown);
        var up = _events[3].Result;
        // The frame delta runs from the last sample at (100, 260) to (130, 300), while the delta
        // below it runs from the press at (100, 200).
        Assert.Equal(new Vector2(30, 40), up.DeltaFrame);
        Assert.Equal(new Vector2(30, 100), up.DeltaDown);
        // The release is handled three frames of 0.1 s after the press.
        Assert.Equal(0.3f, up.Time.Elapsed, 4);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_raise_only_down()
    {
        var handler = _w.Input();
        _w.Host.Step();
        // Both flags are set for the same poll. Down is reported and the release is not made up
        // for later, so listeners cannot count on an up after every down.
        var pointer = new FramePointer { WentDown = true, WentUp = true, Position = new Vector3(5, 5, 0) };
        handler.Pointer = pointer;
        _w.Host.Step();
        pointer.WentDown = pointer.WentUp = false;
        _w.Host.Step(3);
        Assert.Equal("down", Kinds());
    }

    [Fact]
    public void Travel_beyond_the_threshold_is_moved_for_good_and_stillness_becomes_hold_in_game_time()
    {
        _w.Input(moveShift: 0.05f, holdTime: 0.25f);
        _w.Host.Step();
        _w.Pointer.Press(540, 960);
        _w.Host.Step();
        // Two still frames make 0.2 s, below the limit of 0.25 s; the next one reaches 0.3 s and
        // turns the press into a hold.
        _w.Host.Step(2);
        Assert.Equal(InputState.None, _events[^1].Result.State);
        _w.Host.Step();
        Assert.Equal(InputState.Hold, _events[^1].Result.State);

        // 0.05 of 1920 px is 96 px: just above it the press is moved, and stays so after coming back.
        _w.Pointer.MoveTo(540, 960 + 97);
        // Travel is measured from the press point and also ends a hold that has already been
        // recognised.
        _w.Host.Step();
        Assert.Equal(InputState.Moved, _events[^1].Result.State);
        _w.Pointer.MoveTo(540, 960);
        _w.Host.Step();
        Assert.Equal(InputState.Moved, _events[^1].Result.State);

        // A new press starts unclassified; with time at half speed the hold takes twice the frames.
        _w.Pointer.Release();
        _w.Host.Step();
        Time.TimeScale = 0.5f;
        _w.Pointer.Press(540, 960);
        _w.Host.Step();
        Assert.Equal(InputState.None, _events[^1].Result.State);
        // At half speed a frame adds 0.05 s of game time, so five give about 0.25 s, which is not
        // yet past the limit; the sixth makes it a hold.
        _w.Host.Step(5);
        Assert.Equal(InputState.None, _events[^1].Result.State);
        _w.Host.Step();
        Assert.Equal(InputState.Hold, _events[^1].Result.State);
    }

    [Fact]
    public void With_a_zero_threshold_any_travel_moves_and_none_holds()
    {
        _w.Input(moveShift: 0f, holdTime: 0.05f);
        _w.Host.Step();
        _w.Pointer.Press(10, 10);
        // The press frame and two still frames give 0.2 s. Zero travel does not exceed a zero
        // threshold, so the press can become a hold, while a single pixel afterwards makes it
        // moved.
        _w.Host.Step(3);
        Assert.Equal(InputState.Hold, _events[^1].Result.State);
        _w.Pointer.MoveTo(10, 11);
        _w.Host.Step();
        Assert.Equal(InputState.Moved, _events[^1].Result.State);
    }

    [Fact]
    public void Deltas_are_normalised_by_the_screen_height_on_a_portrait_screen()
    {
        Assert.Equal((1080, 1920), (Screen.Width, Screen.Height));
        var r = new InputResult(1920f / 1080f);
        r.Position.Down = new Vector3(100, 100, 0);
        r.Position.Previous = new Vector3(100, 100, 0);
        r.Position.Current = new Vector3(292, 196, 0);
        // The x delta of 192 px is divided by 1080 times the ratio 1920/1080, that is by 1920,
        // which gives 0.1; the y delta of 96 px gives 0.05.
        Assert.Equal(0.1f, r.DeltaDownNormalized.X, 5);
        Assert.Equal(0.05f, r.DeltaDownNormalized.Y, 5);
        Assert.Equal(r.DeltaDownNormalized, r.DeltaFrameNormalized);

        // The width is read afresh, the ratio is the one of construction.
        _w.Host.Screen.Width = 540;
        // Half the width with the old ratio gives a divisor of 960, so the same 192 px now count
        // as 0.2.
        Assert.Equal(0.2f, r.DeltaDownNormalized.X, 5);
    }

    [Fact]
    public void Swipes_report_the_dominant_axis_and_ties_go_vertical()
    {
        Assert.Equal((1, 0), SwipeController.GetSwipeDirection(new Vector2(5, 2)));
        Assert.Equal((-1, 0), SwipeController.GetSwipeDirection(new Vector2(-5, 2)));
        Assert.Equal((0, 1), SwipeController.GetSwipeDirection(new Vector2(4, 4)));
        Assert.Equal((0, -1), SwipeController.GetSwipeDirection(new Vector2(4, -4)));

        var swipes = new List<(int, int)>();
        // Held in a variable so that the finally block can remove this same delegate from the
        // static event.
        Action<(int X, int Y)> record = swipes.Add;
        SwipeController.Swiped += record;
        try
        {
            var swipe = new GameObject("Swipe").AddComponent<SwipeController>();
            swipe.minDistance = 50f;
            _w.Host.Step();
            _w.Pointer.Press(100, 100);
            _w.Host.Step();
            _w.Pointer.MoveTo(130, 140).Release(); // length exactly 50
            _w.Host.Step();
            _w.Pointer.Press(100, 100);
            _w.Host.Step();
            // This travel of 60 px straight down exceeds the minimum of 50, so it is the one swipe
            // recorded; the earlier travel of exactly 50 is not enough.
            _w.Pointer.MoveTo(100, 40).Release();
            _w.Host.Step();
            Assert.Equal([(0, -1)], swipes);
        }
        finally
        {
            SwipeController.Swiped -= record;
        }
    }

    /// <summary>
    /// A pointer whose flags keep their values until the test changes them, which allows a press
    /// and a release in the same poll.
    /// </summary>
    private sealed class FramePointer : IPointerSource
    {
        public bool WentDown { get; set; }

        public bool Held { get; set; }

        public bool WentUp { get; set; }

        public Vector3 Position { get; set; }
    }
}
