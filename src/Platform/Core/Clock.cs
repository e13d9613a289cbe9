namespace Phalanx.Platform;

/// <summary>The time state of one world. Game code reads it through <see cref="Time"/>.</summary>
public sealed class Clock
{
    private float _fixedDeltaTime = 0.02f;
    private float _timeScale = 1f;

    /// <summary>At most this many fixed steps run in one frame; a longer backlog is dropped.</summary>
    public const int MaxFixedStepsPerFrame = 8;

    public double ScaledTime { get; internal set; }
    public double UnscaledTime { get; internal set; }
    public double FixedTime { get; internal set; }
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double Accumulator { get; set; }

    /// <summary>The physics step length in seconds (0.02 by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
            }
            _fixedDeltaTime = value;
        }
    }

    /// <summary>How fast scaled time runs; 0 stops scaled time and fixed steps while real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be zero or positive.");
            }
            _timeScale = value;
        }
    }

    /// <summary>
    /// Stops scaled time and fixed steps, like a time scale of 0, without touching <see cref="TimeScale"/>: a game's
    /// pause over a slow motion resumes at the slow motion's scale. Real time and the frame callbacks go on.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Frames per second the windowed host aims at; -1 or 0 for as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = -1;
}

/// <summary>The global time of the current world, as game code reads it.</summary>
public static class Time
{
    private static Clock C => World.Current.Clock;

    /// <summary>Seconds of scaled game time this frame; inside a fixed step, the fixed step length.</summary>
    public static float DeltaTime
    {
        get
        {
            var c = C;
            return c.InFixedStep ? c.FixedDeltaTime : c.DeltaTime;
        }
    }

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the world began; inside a fixed step, the time of that step.</summary>
    public static float ScaledTime
    {
        get
        {
            var c = C;
            return (float)(c.InFixedStep ? c.FixedTime : c.ScaledTime);
        }
    }

    public static float UnscaledTime => (float)C.UnscaledTime;

    public static float FixedTime => (float)C.FixedTime;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static int FrameCount => C.FrameCount;

    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }

    public static bool InFixedStep => C.InFixedStep;

    /// <summary>Whether the game is paused (see <see cref="Clock.Paused"/>).</summary>
    public static bool Paused
    {
        get => C.Paused;
        set => C.Paused = value;
    }
}
