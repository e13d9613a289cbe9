using System.Numerics;

namespace Phalanx.Platform.Input;

/// <summary>
/// The world's input for the current frame: the one primary pointer (its edges and position), the keyboard and the
/// first gamepad, sampled from an <see cref="IInputSource"/> at the start of every frame
/// (<see cref="FrameStage.Input"/>). The engine knows no device rule: a game that lets keys or a gamepad stand in
/// for the pointer drives it with <see cref="DrivePointer"/> in <see cref="FrameStage.InputRules"/>, before the UI
/// event system (<see cref="FrameStage.UiEvents"/>) and every reader of the frame see it.
/// </summary>
public sealed class InputState : IFrameSystem
{
    private readonly InputSample _sample = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _buttonsHeld = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly bool[] _buttonsDown = new bool[Enum.GetValues<GamepadButton>().Length];
    private readonly List<char> _typed = new();
    // The pointer's final state at the end of the frame before, and at this frame's sampling.
    private bool _lastHeld;
    private bool _beforeFrameHeld;

    public InputState(IInputSource source) => Source = source;

    /// <summary>Installs an input state sampling <paramref name="source"/> into <paramref name="world"/> (replacing any earlier one).</summary>
    public static InputState Install(World world, IInputSource source)
    {
        var existing = world.GetService<InputState>();
        if (existing is not null)
        {
            existing.Source = source;
            return existing;
        }
        var state = new InputState(source);
        world.SetService(state);
        world.AddSystem(state, FrameStage.Input);
        return state;
    }

    public IInputSource Source { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>Pointer position in pixels, origin at the lower left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the device itself (mouse button or touch) holds the pointer this frame.</summary>
    public bool DevicePointerHeld { get; private set; }

    /// <summary>The device pointer's position this frame, whatever drives the pointer.</summary>
    public Vector2 DevicePointerPosition { get; private set; }

    /// <summary>True while a device rule drives the pointer instead of the device pointer (this frame).</summary>
    public bool IsDrivenPointer { get; private set; }

    /// <summary>The first gamepad's left stick, each axis -1 to 1, +y up.</summary>
    public Vector2 LeftStick { get; private set; }

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    public bool GetButton(GamepadButton button) => _buttonsHeld[(int)button];

    public bool GetButtonDown(GamepadButton button) => _buttonsDown[(int)button];

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedChars => _typed;

    /// <summary>
    /// Replaces this frame's pointer: the edges are worked out against the pointer of the frame before, so a device
    /// rule's press, hold and release read exactly as the device's own.
    /// </summary>
    public void DrivePointer(bool held, Vector2 position)
    {
        IsDrivenPointer = true;
        SetPointer(held, position);
    }

    public void Run(World world, FrameStage stage)
    {
        _sample.Clear();
        Source.Sample(world, _sample);
        for (var k = 0; k < _held.Length; k++)
        {
            var now = _sample.KeysHeld[k];
            _down[k] = now && !_held[k];
            _held[k] = now;
        }
        for (var b = 0; b < _buttonsHeld.Length; b++)
        {
            var now = _sample.ButtonsHeld[b];
            _buttonsDown[b] = now && !_buttonsHeld[b];
            _buttonsHeld[b] = now;
        }
        LeftStick = _sample.LeftStick;
        _typed.Clear();
        _typed.AddRange(_sample.TypedChars);
        DevicePointerHeld = _sample.PointerHeld;
        DevicePointerPosition = _sample.PointerPosition;
        IsDrivenPointer = false;
        _beforeFrameHeld = _lastHeld;
        SetPointer(_sample.PointerHeld, _sample.PointerPosition);
    }

    private void SetPointer(bool held, Vector2 position)
    {
        PointerWentDown = held && !_beforeFrameHeld;
        PointerWentUp = !held && _beforeFrameHeld;
        PointerHeld = held;
        PointerPosition = position;
        // The next frame's edges are against this one's final pointer, whoever drove it.
        _lastHeld = held;
    }
}
