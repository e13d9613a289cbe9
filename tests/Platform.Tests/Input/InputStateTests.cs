/*
 * Checks how a scripted input source shows up, frame by frame, in the static Input properties.
 * Make installs a source in a new host's world, the tests press or release on the source, and the
 * next host step makes the change visible. Edges packs the three pointer flags into a short
 * string, so that a run of frames can be compared at once.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;

namespace Phalanx.Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The caller owns the host and disposes it. The frame time of 0.1 s is what the drag distance
    /// further down is worked out from.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Source) Make()
    {
        var host = new HeadlessHost(throwOnCallbackException: true, frameDelta: 0.1f);
        var source = new ScriptedInputSource();
        InputState.Install(host.World, source);
        return (host, source);
    }

    /// <summary>
    /// "DH-" is the frame of a press, "-H-" a later frame with the pointer held, and "--U" the
    /// frame of release, when it no longer counts as held.
    /// </summary>
    private static string Edges() =>
        $"{(Phalanx.Platform.Input.Input.PointerWentDown ? "D" : "-")}{(Phalanx.Platform.Input.Input.PointerHeld ? "H" : "-")}{(Phalanx.Platform.Input.Input.PointerWentUp ? "U" : "-")}";

    [Fact]
    public void The_pointer_reports_edges_per_frame_with_the_origin_at_the_lower_left()
    {
        var (host, source) = Make();
        using var _ = host;
        // Script frames count from 1 and the lists from 0: the press at 2 appears in seen[1], the
        // move at 4 in positions[3].
        source.At(2, s => s.Press(10, 20)).At(4, s => s.MoveTo(30, 1900)).At(5, s => s.Release());
        var seen = new List<string>();
        var positions = new List<Vector2>();
        for (var i = 0; i < 6; i++)
        {
            host.Step();
            seen.Add(Edges());
            positions.Add(Phalanx.Platform.Input.Input.PointerPosition);
        }
        Assert.Equal(new[] { "---", "DH-", "-H-", "-H-", "--U", "---" }, seen);
        Assert.Equal(new Vector2(10, 20), positions[1]);
        Assert.Equal(new Vector2(30, 1900), positions[3]);
        Assert.True(Phalanx.Platform.Input.Input.GetMouseButton(0) == false && !Phalanx.Platform.Input.Input.GetMouseButtonDown(1));
    }

    [Fact]
    public void Keys_report_went_down_once_and_held_while_held()
    {
        var (host, source) = Make();
        using var _ = host;
        source.KeyDown(Key.Space);
        host.Step();
        Assert.True(Phalanx.Platform.Input.Input.GetKeyDown(Key.Space) && Phalanx.Platform.Input.Input.GetKey(Key.Space));
        // With no new event the key stays held, and just the went-down edge lapses.
        host.Step();
        Assert.True(!Phalanx.Platform.Input.Input.GetKeyDown(Key.Space) && Phalanx.Platform.Input.Input.GetKey(Key.Space));
        source.KeyUp(Key.Space);
        host.Step();
        Assert.False(Phalanx.Platform.Input.Input.GetKey(Key.Space));
    }

    [Theory]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.W, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    [InlineData(Key.S, 0f, -1f)]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.D, 1f, 0f)]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.A, -1f, 0f)]
    public void Holding_an_arrow_key_drags_a_virtual_pointer_from_the_centre(Key key, float dx, float dy)
    {
        var (host, source) = Make();
        using var _ = host;
        source.KeyDown(key);
        host.Step();
        Assert.Equal("DH-", Edges());
        // The first frame presses at the centre of a 1080 by 1920 screen without moving, so the
        // three steps after it make up the whole drag.
        Assert.Equal(new Vector2(540, 960), Phalanx.Platform.Input.Input.PointerPosition);
        host.Step(3);
        // 0.5 screen heights a second for 0.3 s: 288 pixels, on either axis.
        var moved = new Vector2(540 + dx * 288f, 960 + dy * 288f);
        Assert.True(Vector2.Distance(moved, Phalanx.Platform.Input.Input.PointerPosition) < 0.01f, $"{Phalanx.Platform.Input.Input.PointerPosition}");
        source.KeyUp(key);
        host.Step();
        Assert.Equal("--U", Edges());
        // The release frame neither moves the pointer nor returns it to the centre, so code that
        // reads the end of a drag gets the last position.
        Assert.True(Vector2.Distance(moved, Phalanx.Platform.Input.Input.PointerPosition) < 0.01f);
    }

    [Fact]
    public void Without_an_input_state_nothing_is_pressed()
    {
        // No InputState is installed here, and the static reads must give "nothing pressed"
        // instead of throwing.
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal("---", Edges());
        Assert.False(Phalanx.Platform.Input.Input.GetKey(Key.Up));
    }
}
