namespace Phalanx.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One logged line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's log. Lines go to the console (warnings and errors to standard error) unless a
/// <see cref="LogCapture"/> is open on the calling thread, which collects them instead. A warning or error the
/// console has shown is counted rather than shown again (its count is shown at 10, 100, 1000 ... repeats).
/// </summary>
public static class Log
{
    [ThreadStatic] private static LogCapture? t_capture;
    private static readonly object s_consoleLock = new();

    private static LogLevel s_consoleLevel = LogLevel.Info;
    private static volatile bool s_started;

    /// <summary>
    /// Lowest level written to the console; captures always see everything. This is start-up configuration of the
    /// process, not state of a world: an executable may set it before anything is logged, and from the first logged
    /// line on it is fixed, so worlds running side by side read one unchanging value and none can change it under another.
    /// </summary>
    public static LogLevel ConsoleLevel
    {
        get => s_consoleLevel;
        set
        {
            if (s_started && value != s_consoleLevel)
            {
                throw new InvalidOperationException("The console log level is fixed once something was logged; set it at start-up.");
            }
            s_consoleLevel = value;
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        s_started = true;
        var capture = t_capture;
        if (capture is not null)
        {
            capture.Add(new LogEntry(level, message));
            if (!capture.EchoToConsole)
            {
                return;
            }
        }
        if (level < s_consoleLevel)
        {
            return;
        }
        lock (s_consoleLock)
        {
            var repeats = 1;
            if (level != LogLevel.Info && !FirstOrMilestone(message, out repeats))
            {
                return;
            }
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            var suffix = repeats > 1 ? $" (repeated {repeats} times)" : string.Empty;
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + message + suffix,
                LogLevel.Error => "error: " + message + suffix,
                _ => message,
            });
        }
    }

    /// <summary>Distinct warnings and errors counted for the console; beyond this many, new ones are written as they come.</summary>
    private const int MaxCountedMessages = 1024;

    private static readonly Dictionary<string, int> s_repeats = new(StringComparer.Ordinal);

    /// <summary>
    /// A warning or error the console has shown already is counted instead of written again, and shown once more
    /// with its count at 10, 100, 1000 ... repeats: a fault that comes back every frame never floods the console.
    /// </summary>
    private static bool FirstOrMilestone(string message, out int repeats)
    {
        if (!s_repeats.TryGetValue(message, out repeats))
        {
            if (s_repeats.Count < MaxCountedMessages)
            {
                s_repeats[message] = 1;
            }
            repeats = 1;
            return true;
        }
        repeats = repeats == int.MaxValue ? repeats : repeats + 1;
        s_repeats[message] = repeats;
        for (var milestone = 10L; milestone <= repeats; milestone *= 10)
        {
            if (milestone == repeats)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Collects every line logged on this thread until the capture is disposed.</summary>
    public static LogCapture Capture(bool echoToConsole = false)
    {
        var capture = new LogCapture(t_capture, echoToConsole);
        t_capture = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture, LogCapture? previous)
    {
        if (t_capture == capture)
        {
            t_capture = previous;
        }
    }
}

/// <summary>The lines logged on one thread while it is open.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly LogCapture? _previous;
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(LogCapture? previous, bool echoToConsole)
    {
        _previous = previous;
        EchoToConsole = echoToConsole;
    }

    public bool EchoToConsole { get; }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string fragment) =>
        _entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Raised for every line as it is logged, so a caller can look at the state of things at that moment.</summary>
    public event Action<LogEntry>? Logged;

    internal void Add(LogEntry entry)
    {
        _entries.Add(entry);
        Logged?.Invoke(entry);
        _previous?.Add(entry);
    }

    public void Dispose() => Log.EndCapture(this, _previous);
}
