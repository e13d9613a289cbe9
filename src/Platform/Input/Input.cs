using System.Numerics;

namespace Phalanx.Platform.Input;

/// <summary>
/// The current world's input as game code reads it. Without an installed <see cref="InputState"/> nothing is
/// pressed. A press that lands on a UI control is still reported here.
/// </summary>
public static class Input
{
    private static InputState? S => World.CurrentOrNull?.GetService<InputState>();

    /// <summary>The primary pointer went down this frame.</summary>
    public static bool PointerWentDown => S?.PointerWentDown ?? false;

    /// <summary>The primary pointer is held this frame (including the frame it went down).</summary>
    public static bool PointerHeld => S?.PointerHeld ?? false;

    /// <summary>The primary pointer went up this frame.</summary>
    public static bool PointerWentUp => S?.PointerWentUp ?? false;

    /// <summary>The primary pointer in pixels, origin at the lower left, y up.</summary>
    public static Vector2 PointerPosition => S?.PointerPosition ?? Vector2.Zero;

    /// <summary>Mouse-button style access: button 0 is the primary pointer; other buttons are never pressed.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && PointerWentDown;

    public static bool GetMouseButton(int button) => button == 0 && PointerHeld;

    public static bool GetMouseButtonUp(int button) => button == 0 && PointerWentUp;

    /// <summary>The pointer position as a 3-component vector (z = 0).</summary>
    public static Vector3 MousePosition
    {
        get
        {
            var p = PointerPosition;
            return new Vector3(p.X, p.Y, 0f);
        }
    }

    public static bool GetKey(Key key) => S?.GetKey(key) ?? false;

    public static bool GetKeyDown(Key key) => S?.GetKeyDown(key) ?? false;

    /// <summary>Whether the first gamepad's button is held.</summary>
    public static bool GetButton(GamepadButton button) => S?.GetButton(button) ?? false;

    /// <summary>Whether the first gamepad's button went down this frame.</summary>
    public static bool GetButtonDown(GamepadButton button) => S?.GetButtonDown(button) ?? false;

    /// <summary>The first gamepad's left stick, each axis -1 to 1, +y up.</summary>
    public static Vector2 LeftStick => S?.LeftStick ?? Vector2.Zero;
}
