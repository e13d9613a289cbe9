/*
 * Checks how DeviceRules turns arrow keys, letter keys, the d-pad and the stick into a virtual
 * pointer that presses, drags and releases like a finger. Make builds a headless world with
 * scripted input; a test scripts an input, steps the host and reads the result from the static
 * Input members through Edges and PointerPosition. Input takes effect on a step, so a test must
 * step the host between scripting and asserting.
 */
using System.Numerics;
using Phalanx.Game.Shell;
using Phalanx.Platform;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;
using PInput = Phalanx.Platform.Input.Input;

namespace Phalanx.Game.Tests.Shell;

public sealed class DeviceRulesTests
{
    /// <summary>
    /// The input state goes into the world before the rules are installed on it. A frame lasts 0.1
    /// s, so three steps make the 0.3 s the drag test counts on, and an exception in a callback
    /// fails the test.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Source, DeviceRules Rules) Make()
    {
        var host = new HeadlessHost(throwOnCallbackException: true, frameDelta: 0.1f);
        var source = new ScriptedInputSource();
        InputState.Install(host.World, source);
        return (host, source, DeviceRules.Install(host.World));
    }

    /// <summary>
    /// Packs the frame's three pointer flags into one string, so a single assert covers them: "DH-"
    /// is the first frame of a press, "-H-" a press that goes on, "--U" the release and "---" no
    /// pointer at all.
    /// </summary>
    private static string Edges() =>
        $"{(PInput.PointerWentDown ? "D" : "-")}{(PInput.PointerHeld ? "H" : "-")}{(PInput.PointerWentUp ? "U" : "-")}";

    /// <summary>
    /// The bool turns the input on or off, and the two floats are the expected direction, with up
    /// positive. The enum is written out in full because a bare Key in these lambdas means the
    /// helper method below.
    /// </summary>
    public static TheoryData<string, Action<ScriptedInputSource, bool>, float, float> Pushes => new()
    {
        { "up arrow", (s, on) => Key(s, Phalanx.Platform.Input.Key.Up, on), 0f, 1f },
        { "W", (s, on) => Key(s, Phalanx.Platform.Input.Key.W, on), 0f, 1f },
        { "down arrow", (s, on) => Key(s, Phalanx.Platform.Input.Key.Down, on), 0f, -1f },
        { "S", (s, on) => Key(s, Phalanx.Platform.Input.Key.S, on), 0f, -1f },
        { "right arrow", (s, on) => Key(s, Phalanx.Platform.Input.Key.Right, on), 1f, 0f },
        { "A", (s, on) => Key(s, Phalanx.Platform.Input.Key.A, on), -1f, 0f },
        { "d-pad up", (s, on) => Pad(s, GamepadButton.DPadUp, on), 0f, 1f },
        { "d-pad down", (s, on) => Pad(s, GamepadButton.DPadDown, on), 0f, -1f },
        { "stick fully down", (s, on) => s.Stick(0f, on ? -1f : 0f), 0f, -1f },
        { "stick half up", (s, on) => s.Stick(0f, on ? 0.5f : 0f), 0f, 0.5f },
    };

    private static void Key(ScriptedInputSource s, Key key, bool on)
    {
        if (on)
        {
            s.KeyDown(key);
        }
        else
        {
            s.KeyUp(key);
        }
    }

    private static void Pad(ScriptedInputSource s, GamepadButton b, bool on)
    {
        if (on)
        {
            s.ButtonDown(b);
        }
        else
        {
            s.ButtonUp(b);
        }
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Holding_a_direction_drags_a_virtual_pointer_from_the_centre(string what, Action<ScriptedInputSource, bool> push, float dx, float dy)
    {
        var (made, source, _) = Make();
        using var host = made;
        push(source, true);
        host.Step();
        // The first frame presses at the centre without moving; the drag starts with the next one.
        // At half stick the three further frames give 0.5 * 288 = 144 pixels, so y ends at 1104.
        Assert.Equal("DH-", Edges());
        Assert.Equal(new Vector2(540, 960), PInput.PointerPosition);
        host.Step(3);
        // 0.5 screen heights a second for 0.3 s: 288 pixels at a full push.
        var moved = new Vector2(540 + dx * 288f, 960 + dy * 288f);
        Assert.True(Vector2.Distance(moved, PInput.PointerPosition) < 0.01f, $"{what}: {PInput.PointerPosition}");
        push(source, false);
        host.Step();
        Assert.Equal("--U", Edges());
        Assert.True(Vector2.Distance(moved, PInput.PointerPosition) < 0.01f, what);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_and_keys_while_a_screen_has_focus_press_nothing()
    {
        var (made, source, rules) = Make();
        using var host = made;
        source.Stick(0.1f, -0.2f);
        host.Step(2);
        Assert.Equal("---", Edges());
        // The stick is centred again first, so the held key is the one input left that could press
        // the pointer while FocusHasKeys is set.
        source.Stick(0f, 0f).KeyDown(Phalanx.Platform.Input.Key.Down);
        rules.FocusHasKeys = true;
        host.Step(2);
        Assert.Equal("---", Edges());
        Assert.True(PInput.GetKey(Phalanx.Platform.Input.Key.Down), "the key itself is still read");
    }

    [Fact]
    public void A_mouse_press_wins_over_the_keys_and_the_keys_start_no_press_under_it()
    {
        var (made, source, rules) = Make();
        using var host = made;
        source.Press(10, 20);
        host.Step();
        source.KeyDown(Phalanx.Platform.Input.Key.Up);
        // This second step carries the mouse press into its held frame, so a "D" here would mean
        // the key had started a press of its own.
        host.Step();
        Assert.Equal("-H-", Edges());
        Assert.Equal(new Vector2(10, 20), PInput.PointerPosition);
        Assert.False(rules.IsVirtualPointer);
    }
}
