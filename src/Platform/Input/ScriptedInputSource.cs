using System.Numerics;

namespace Phalanx.Platform.Input;

/// <summary>
/// An input source driven by code: tests and the autoplay player press, move and release the primary pointer,
/// hold keys and the buttons of a gamepad and push its left stick; the state holds until changed, and <see cref="At"/> schedules changes for given frames.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _buttons = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<char> _typed = new();
    private readonly List<(long Frame, Action<ScriptedInputSource> Action)> _schedule = new();

    public bool PointerHeld { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    /// <summary>Presses the pointer at a pixel position (origin lower left).</summary>
    public ScriptedInputSource Press(float x, float y)
    {
        PointerHeld = true;
        PointerPosition = new Vector2(x, y);
        return this;
    }

    public ScriptedInputSource MoveTo(float x, float y)
    {
        PointerPosition = new Vector2(x, y);
        return this;
    }

    public ScriptedInputSource Release()
    {
        PointerHeld = false;
        return this;
    }

    public ScriptedInputSource KeyDown(Key key)
    {
        _keys[(int)key] = true;
        return this;
    }

    public ScriptedInputSource KeyUp(Key key)
    {
        _keys[(int)key] = false;
        return this;
    }

    public ScriptedInputSource ButtonDown(GamepadButton button)
    {
        _buttons[(int)button] = true;
        return this;
    }

    public ScriptedInputSource ButtonUp(GamepadButton button)
    {
        _buttons[(int)button] = false;
        return this;
    }

    /// <summary>Holds the gamepad's left stick at (<paramref name="x"/>, <paramref name="y"/>), each -1 to 1, +y up.</summary>
    public ScriptedInputSource Stick(float x, float y)
    {
        LeftStick = new Vector2(x, y);
        return this;
    }

    public Vector2 LeftStick { get; private set; }

    /// <summary>Types characters that the next frame delivers as text input.</summary>
    public ScriptedInputSource Type(string text)
    {
        _typed.AddRange(text);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> when frame <paramref name="frame"/> samples input.</summary>
    public ScriptedInputSource At(long frame, Action<ScriptedInputSource> action)
    {
        _schedule.Add((frame, action));
        return this;
    }

    public void Sample(World world, InputSample sample)
    {
        var frame = world.Clock.FrameCount;
        for (var i = 0; i < _schedule.Count; i++)
        {
            if (_schedule[i].Frame == frame)
            {
                _schedule[i].Action(this);
            }
        }
        sample.PointerHeld = PointerHeld;
        sample.PointerPosition = PointerPosition;
        for (var k = 0; k < _keys.Length; k++)
        {
            sample.KeysHeld[k] = _keys[k];
        }
        for (var b = 0; b < _buttons.Length; b++)
        {
            sample.ButtonsHeld[b] = _buttons[b];
        }
        sample.LeftStick = LeftStick;
        sample.TypedChars.AddRange(_typed);
        _typed.Clear();
    }
}
