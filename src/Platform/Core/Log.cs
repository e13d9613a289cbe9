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
/// <see cref="LogCapture"/> is open on the calling thread, which collects them instead.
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
            var writer = level == LogLevel.Info ? Console.Out : Console.Error;
            writer.WriteLine(level switch
            {
                LogLevel.Warning => "warning: " + message,
                LogLevel.Error => "error: " + message,
                _ => message,
            });
        }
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
