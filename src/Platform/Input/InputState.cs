using System.Numerics;

namespace Phalanx.Platform.Input;

/// <summary>
/// The world's input for the current frame: the primary pointer's edges and position and the keyboard, sampled
/// from an <see cref="IInputSource"/> at the start of every frame (<see cref="FrameStage.Input"/>), then handed to
/// the UI event system. Holding the arrow keys (or W/A/S/D) drives a virtual pointer from the screen centre so keyboard
/// players produce the same drags as a mouse or a finger.
/// </summary>
public sealed class InputState : IFrameSystem
{
    private readonly InputSample _sample = new();
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _down = new bool[Enum.GetValues<Key>().Length];
    private readonly List<char> _typed = new();
    private bool _virtualActive;
    private Vector2 _virtualPosition;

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

    /// <summary>Speed of the keyboard-driven virtual pointer as a fraction of the screen height per second.</summary>
    public float VirtualPointerSpeed { get; set; } = 0.5f;

    public bool PointerHeld { get; private set; }

    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    /// <summary>Pointer position in pixels, origin at the lower left, y up.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>True while the pointer is driven from the keyboard rather than the device pointer.</summary>
    public bool IsVirtualPointer => _virtualActive;

    public bool GetKey(Key key) => _held[(int)key];

    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>Characters typed this frame.</summary>
    public IReadOnlyList<char> TypedChars => _typed;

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
        _typed.Clear();
        _typed.AddRange(_sample.TypedChars);

        var held = _sample.PointerHeld;
        var position = _sample.PointerPosition;
        var up = GetKey(Key.Up) || GetKey(Key.W);
        var down = GetKey(Key.Down) || GetKey(Key.S);
        var left = GetKey(Key.Left) || GetKey(Key.A);
        var right = GetKey(Key.Right) || GetKey(Key.D);
        if (!held && (up || down || left || right) && (_virtualActive || !PointerHeld))
        {
            if (!_virtualActive)
            {
                _virtualActive = true;
                _virtualPosition = new Vector2(world.Screen.Width * 0.5f, world.Screen.Height * 0.5f);
            }
            else
            {
                var step = VirtualPointerSpeed * world.Screen.Height * world.Clock.UnscaledDeltaTime;
                _virtualPosition.Y += (up ? step : 0f) - (down ? step : 0f);
                _virtualPosition.X += (right ? step : 0f) - (left ? step : 0f);
            }
            held = true;
            position = _virtualPosition;
        }
        else if (_virtualActive)
        {
            // Keys released: the virtual pointer lifts where it was, so the release closes the drag it made.
            _virtualActive = false;
            if (!held)
            {
                position = _virtualPosition;
            }
        }

        PointerWentDown = held && !PointerHeld;
        PointerWentUp = !held && PointerHeld;
        PointerHeld = held;
        PointerPosition = position;

        world.GetService<UI.EventSystem>()?.Process(world, this);
    }
}
