using System.Numerics;
using Phalanx.Platform;

namespace Controllers;

/// <summary>How a press has been classified so far.</summary>
public enum InputState
{
    None = 0,
    Moved = 1,
    Hold = 2,
}

/// <summary>Game times (scaled clock, seconds) of the press and of the latest sample.</summary>
public struct InputTime
{
    public float Start;
    public float Now;

    public readonly float Elapsed => Now - Start;
}

/// <summary>Pointer positions in screen pixels (x right, y up, z always 0).</summary>
public struct InputPosition
{
    public Vector3 Down;
    public Vector3 Previous;
    public Vector3 Current;
}

/// <summary>
/// One pointer sample: the gesture state, the times and the positions of the press. A value record, copied into
/// every notification, so sampling allocates nothing.
/// </summary>
public struct InputResult
{
    public InputState State;
    public InputTime Time;
    public InputPosition Position;
    private readonly float _ratio;

    /// <param name="ratio">Screen height divided by screen width, kept for the life of the record.</param>
    public InputResult(float ratio)
    {
        _ratio = ratio;
        State = InputState.None;
        Time = default;
        Position = default;
    }

    public readonly Vector2 DeltaDown => Flat(Position.Current - Position.Down);

    /// <summary>The travel since the press in screen heights (with an unchanged screen size).</summary>
    public readonly Vector2 DeltaDownNormalized => Normalize(DeltaDown);

    public readonly Vector2 DeltaFrame => Flat(Position.Current - Position.Previous);

    /// <summary>The travel since the previous sample in screen heights (with an unchanged screen size).</summary>
    public readonly Vector2 DeltaFrameNormalized => Normalize(DeltaFrame);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    // The width is read afresh while the ratio stays the one from construction: a resized window shows in the
    // width only, which is what the drag tuning was made against.
    private readonly Vector2 Normalize(Vector2 pixels) => pixels / Screen.Width / _ratio;
}
