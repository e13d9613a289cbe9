using System.Numerics;

namespace Phalanx.Platform.Input;

/// <summary>
/// A device (or a script) that reports the raw state of the primary pointer, the keyboard and the first gamepad once
/// a frame.
/// Edges (went down, went up) are derived by <see cref="InputState"/> from two consecutive samples.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="sample"/> with this frame's raw state.</summary>
    void Sample(World world, InputSample sample);
}

/// <summary>The raw state of the devices in one frame; reused from frame to frame.</summary>
public sealed class InputSample
{
    internal readonly bool[] KeysHeld = new bool[Enum.GetValues<Key>().Length];
    internal readonly List<char> TypedChars = new();
    internal readonly bool[] ButtonsHeld = new bool[Enum.GetValues<GamepadButton>().Length];

    /// <summary>Whether the primary pointer (mouse button 0 or the first touch) is held.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The pointer position in pixels, origin at the lower left, y up.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The first gamepad's left stick, each axis -1 to 1, +y up (pushed away from the player).</summary>
    public Vector2 LeftStick { get; set; }

    public void SetKey(Key key, bool held) => KeysHeld[(int)key] = held;

    public void SetButton(GamepadButton button, bool held) => ButtonsHeld[(int)button] = held;

    public bool IsButtonHeld(GamepadButton button) => ButtonsHeld[(int)button];

    public bool IsKeyHeld(Key key) => KeysHeld[(int)key];

    /// <summary>Adds a character typed this frame (text input for input fields).</summary>
    public void AddTypedChar(char c) => TypedChars.Add(c);

    internal void Clear()
    {
        Array.Clear(KeysHeld);
        Array.Clear(ButtonsHeld);
        LeftStick = Vector2.Zero;
        TypedChars.Clear();
    }
}
