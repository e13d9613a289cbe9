using Phalanx.Platform;

namespace Controllers;

/// <summary>
/// The game's single source of pointer input: turns each press of the primary pointer into <see cref="OnDown"/>,
/// one <see cref="OnDrag"/> per following held frame, and <see cref="OnUp"/>.
/// </summary>
public sealed class InputHandler : Behaviour
{
    /// <summary>Move threshold in screen heights.</summary>
    public float startMoveShift = 0.02f;

    /// <summary>Hold threshold in seconds of game time.</summary>
    public float startHoldTime = 0.3f;

    private InputResult _inputResult;
    private int _recordWidth;
    private int _recordHeight;
    private IPointerSource? _pointer;
    private bool _pressing;

    // The events are class-wide by name, but their handlers belong to a world (the engine's per-world events): a
    // handler added in one world is raised only by that world's handler, so two worlds never hear each other.

    public static event Action<InputResult>? OnDown
    {
        add => WorldEvent<DownEvent, Action<InputResult>>.Add(value);
        remove => WorldEvent<DownEvent, Action<InputResult>>.Remove(value);
    }

    public static event Action<InputResult>? OnDrag
    {
        add => WorldEvent<DragEvent, Action<InputResult>>.Add(value);
        remove => WorldEvent<DragEvent, Action<InputResult>>.Remove(value);
    }

    public static event Action<InputResult>? OnUp
    {
        add => WorldEvent<UpEvent, Action<InputResult>>.Add(value);
        remove => WorldEvent<UpEvent, Action<InputResult>>.Remove(value);
    }

    /// <summary>Where the pointer is read from; the engine's primary pointer unless a test or tool replaces it.</summary>
    public IPointerSource Pointer
    {
        get => _pointer ??= EnginePointer.Instance;
        set => _pointer = value;
    }

    /// <summary>The record of the current or last press.</summary>
    public InputResult Current => _inputResult;

    protected override void Awake() => NewRecord();

    // The record keeps the screen shape it was made for; after a resize the next press starts a record for the
    // new shape, so a drag never mixes two window sizes.
    private void NewRecord()
    {
        _recordWidth = Screen.Width;
        _recordHeight = Screen.Height;
        _inputResult = new InputResult((float)_recordHeight / (float)_recordWidth);
    }

    protected override void Update() => Sample(Time.ScaledTime);

    private World OwnWorld => GameObject.World ?? World.Current;

    /// <summary>One sampling step at the given game time; exactly one branch runs.</summary>
    internal void Sample(float gameTime)
    {
        var pointer = Pointer;
        if (Time.Paused)
        {
            // A press under way when the game paused ends there: the release on the pause screen is not the drag's.
            if (_pressing)
            {
                _pressing = false;
                WorldEvent<UpEvent, Action<InputResult>>.Of(OwnWorld)?.Invoke(_inputResult);
            }
            return;
        }
        if (pointer.WentDown)
        {
            _pressing = true;
        }
        else if (!_pressing)
        {
            // Held since before the pause, or pressed on a screen that has gone: not a drag of this handler's.
            return;
        }
        if (pointer.WentUp || !pointer.Held)
        {
            _pressing = false;
        }
        if (pointer.WentDown)
        {
            Down(gameTime, pointer);
        }
        else if (pointer.Held)
        {
            Move(gameTime, pointer);
            WorldEvent<DragEvent, Action<InputResult>>.Of(OwnWorld)?.Invoke(_inputResult);
        }
        else if (pointer.WentUp)
        {
            Move(gameTime, pointer);
            WorldEvent<UpEvent, Action<InputResult>>.Of(OwnWorld)?.Invoke(_inputResult);
        }
    }

    private void Down(float gameTime, IPointerSource pointer)
    {
        if (Screen.Width != _recordWidth || Screen.Height != _recordHeight)
        {
            NewRecord();
        }
        _inputResult.State = InputState.None;
        _inputResult.Time.Start = gameTime;
        _inputResult.Time.Now = gameTime;
        var position = pointer.Position;
        _inputResult.Position.Down = position;
        _inputResult.Position.Current = position;
        _inputResult.Position.Previous = position;
        WorldEvent<DownEvent, Action<InputResult>>.Of(OwnWorld)?.Invoke(_inputResult);
    }

    private void Move(float gameTime, IPointerSource pointer)
    {
        _inputResult.Time.Now = gameTime;
        _inputResult.Position.Previous = _inputResult.Position.Current;
        _inputResult.Position.Current = pointer.Position;
        TryUpdateState();
    }

    private void TryUpdateState()
    {
        if (_inputResult.State == InputState.Moved)
        {
            return;
        }
        var d = _inputResult.DeltaDownNormalized;
        if (d.X * d.X + d.Y * d.Y > startMoveShift * startMoveShift)
        {
            _inputResult.State = InputState.Moved;
            return;
        }
        if (_inputResult.State == InputState.None && _inputResult.Time.Now - _inputResult.Time.Start > startHoldTime)
        {
            _inputResult.State = InputState.Hold;
        }
    }

    // The three events' names for the per-world handler lists.
    private sealed class DownEvent
    {
    }

    private sealed class DragEvent
    {
    }

    private sealed class UpEvent
    {
    }
}
