/*
 * Checks what the static Input class reports per frame once an InputState is installed on a
 * headless world. Tests change a scripted source, step the host and then read Input, so each step
 * is one frame of input. Edges must show for one frame while held states last. One test drives the
 * pointer from a frame system instead of the device, and another reads Input with no state
 * installed.
 */
using System.Numerics;
using Phalanx.Platform.Hosting;
using Phalanx.Platform.Input;

namespace Phalanx.Platform.Tests.Input;

public sealed class InputStateTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do through a using
    /// variable. The host is asked to throw on callback exceptions, so a failing callback ends the
    /// test.
    /// </summary>
    private static (HeadlessHost Host, ScriptedInputSource Source) Make()
    {
        var host = new HeadlessHost(throwOnCallbackException: true, frameDelta: 0.1f);
        var source = new ScriptedInputSource();
        InputState.Install(host.World, source);
        return (host, source);
    }

    /// <summary>
    /// Packs the pointer's frame into three letters for down, held and up: a press reads "DH-" and
    /// a release "--U". The class name is written in full because a plain Input would mean this
    /// test namespace here.
    /// </summary>
    private static string Edges() =>
        $"{(Phalanx.Platform.Input.Input.PointerWentDown ? "D" : "-")}{(Phalanx.Platform.Input.Input.PointerHeld ? "H" : "-")}{(Phalanx.Platform.Input.Input.PointerWentUp ? "U" : "-")}";

    [Fact]
    public void The_pointer_reports_edges_per_frame_with_the_origin_at_the_lower_left()
    {
        var (host, source) = Make();
        using var _ = host;
        // Script frames count from 1 while the lists count from 0, so the press at frame 2 shows
        // in seen[1], the move at 4 in positions[3] and the release at 5 in seen[4].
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
        // The y values come back as scripted, 20 and 1900, with no flip on the way.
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
        // Nothing changed on the source, so the key stays held but its down edge must be gone.
        host.Step();
        Assert.True(!Phalanx.Platform.Input.Input.GetKeyDown(Key.Space) && Phalanx.Platform.Input.Input.GetKey(Key.Space));
        source.KeyUp(Key.Space);
        host.Step();
        Assert.False(Phalanx.Platform.Input.Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_driven_pointer_takes_the_frame_and_its_edges_follow_the_pointer_of_the_frame_before()
    {
        var (host, source) = Make();
        using var _ = host;
        var input = host.World.GetService<InputState>()!;
        var drive = new Driver(input);
        // Each step now calls Run in this stage, which decides whether the frame's pointer is
        // driven.
        host.World.AddSystem(drive, FrameStage.InputRules);
        var seen = new List<string>();
        // Driven down for two frames, then the device takes over while held: no new press edge.
        drive.Held = true;
        host.Step();
        seen.Add(Edges());
        host.Step();
        seen.Add(Edges());
        // Both changes fall between two steps. A step in between would see the pointer up and
        // report a release and then a second press.
        drive.Active = false;
        source.Press(5, 5);
        host.Step();
        seen.Add(Edges());
        Assert.False(input.IsDrivenPointer);
        source.Release();
        host.Step();
        seen.Add(Edges());
        Assert.Equal(new[] { "DH-", "-H-", "-H-", "--U" }, seen);
    }

    private sealed class Driver(InputState input) : IFrameSystem
    {
        public bool Active = true;
        public bool Held;

        /// <summary>
        /// Driving lasts for one frame, so it is repeated on each run; skipping the call hands the
        /// pointer back to the device.
        /// </summary>
        public void Run(World world, FrameStage stage)
        {
            if (Active)
            {
                input.DrivePointer(Held, new Vector2(1, 2));
            }
        }
    }

    [Fact]
    public void Gamepad_buttons_report_went_down_once_and_the_stick_as_it_is()
    {
        var (host, source) = Make();
        using var _ = host;
        source.ButtonDown(GamepadButton.Start).Stick(0.5f, -1f);
        host.Step();
        Assert.True(Phalanx.Platform.Input.Input.GetButtonDown(GamepadButton.Start) && Phalanx.Platform.Input.Input.GetButton(GamepadButton.Start));
        Assert.Equal(new Vector2(0.5f, -1f), Phalanx.Platform.Input.Input.LeftStick);
        host.Step();
        Assert.False(Phalanx.Platform.Input.Input.GetButtonDown(GamepadButton.Start));
        source.ButtonUp(GamepadButton.Start);
        host.Step();
        Assert.False(Phalanx.Platform.Input.Input.GetButton(GamepadButton.Start));
    }

    [Fact]
    public void Without_an_input_state_nothing_is_pressed()
    {
        // No InputState is installed here, and reading must then give "not pressed" instead of
        // throwing.
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal("---", Edges());
        Assert.False(Phalanx.Platform.Input.Input.GetKey(Key.Up));
    }
}
