using System.Numerics;
using Phalanx.Platform.Input;
using Phalanx.Platform.Raylib.Hosting;
using Raylib_cs;
using Button = Phalanx.Platform.Input.GamepadButton;
using PadButton = Raylib_cs.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Phalanx.Platform.Raylib.Input;

/// <summary>
/// Samples the window's mouse (left button = primary pointer; the first touch on touch screens, which raylib
/// reports as the left button), keyboard and first gamepad. Positions and the stick's y are flipped to the engine's
/// lower-left origin and +y up.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    /// <summary>
    /// Only keys paired here are passed to the sample.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Device)[] s_map =
    {
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.W, KeyboardKey.W), (Key.A, KeyboardKey.A), (Key.S, KeyboardKey.S), (Key.D, KeyboardKey.D),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Alpha0, KeyboardKey.Zero), (Key.Alpha1, KeyboardKey.One), (Key.Alpha2, KeyboardKey.Two),
        (Key.Alpha3, KeyboardKey.Three), (Key.Alpha4, KeyboardKey.Four), (Key.Alpha5, KeyboardKey.Five),
        (Key.Alpha6, KeyboardKey.Six), (Key.Alpha7, KeyboardKey.Seven), (Key.Alpha8, KeyboardKey.Eight),
        (Key.Alpha9, KeyboardKey.Nine), (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.P, KeyboardKey.P),
        (Key.F1, KeyboardKey.F1), (Key.Tab, KeyboardKey.Tab), (Key.O, KeyboardKey.O),
    };

    private static readonly (Button Button, PadButton Device)[] s_pad =
    {
        (Button.A, PadButton.RightFaceDown), (Button.B, PadButton.RightFaceRight), (Button.X, PadButton.RightFaceLeft),
        (Button.Y, PadButton.RightFaceUp), (Button.Start, PadButton.MiddleRight), (Button.Back, PadButton.MiddleLeft),
        (Button.DPadUp, PadButton.LeftFaceUp), (Button.DPadDown, PadButton.LeftFaceDown),
        (Button.DPadLeft, PadButton.LeftFaceLeft), (Button.DPadRight, PadButton.LeftFaceRight),
        (Button.LeftShoulder, PadButton.LeftTrigger1), (Button.RightShoulder, PadButton.RightTrigger1),
    };

    // Keys the window library queued as pressed since the last frame, released or not.
    private readonly HashSet<int> _pressedThisFrame = new();

    private readonly PointerTaps _taps = new();
    // The left button's presses as the devices report them, where the system offers that (an X server).
    private readonly X11ButtonPresses? _presses = X11ButtonPresses.TryOpen();

    public void Sample(World world, InputSample sample)
    {
        // A key pressed and released between two frames leaves no trace in the held state; the library's queue of
        // presses still has it, so a quick tap is never lost.
        _pressedThisFrame.Clear();
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
        {
            _pressedThisFrame.Add(k);
        }
        if (RL.IsGamepadAvailable(0))
        {
            foreach (var (button, device) in s_pad)
            {
                sample.SetButton(button, RL.IsGamepadButtonDown(0, device) || RL.IsGamepadButtonPressed(0, device));
            }
            sample.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        }
        // A click pressed and released between two frames leaves the library's button state as it was; the device's
        // own list of presses still has it, and it is shown as a tap: held one frame, released the next, where it
        // happened. Presses elsewhere on the screen are not the window's.
        var presses = _presses?.Take() ?? 0;
        if (!RL.IsWindowFocused() || !RL.IsCursorOnScreen())
        {
            presses = 0;
        }
        sample.PointerHeld = _taps.Next(RL.IsMouseButtonDown(MouseButton.Left), RL.IsMouseButtonPressed(MouseButton.Left), presses);
        // In the engine's screen space: framebuffer pixels from the bottom-left corner.
        sample.PointerPosition = WindowFit.PointerPixels(RL.GetMousePosition(), RL.GetScreenWidth(), RL.GetScreenHeight(), RL.GetRenderWidth(), RL.GetRenderHeight());
        foreach (var (key, device) in s_map)
        {
            sample.SetKey(key, RL.IsKeyDown(device) || RL.IsKeyPressed(device) || _pressedThisFrame.Contains((int)device));
        }
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000)
            {
                sample.AddTypedChar((char)c);
            }
        }
    }

    public void Dispose() => _presses?.Dispose();
}
