namespace Phalanx.Platform;

/// <summary>
/// What a world does with exceptions its callbacks and systems throw during play: the first of a kind (same
/// source, same exception type, same throwing place) is logged with its trace; repeats are only counted, with a
/// summary line at most every <see cref="SummaryFrames"/> frames. Memory stays bounded however long a fault
/// repeats: at most <see cref="MaxKept"/> exceptions are kept and at most <see cref="MaxKinds"/> kinds tracked.
/// </summary>
internal sealed class ExceptionLog
{
    /// <summary>Exceptions kept for inspection (the first ones thrown).</summary>
    public const int MaxKept = 100;

    /// <summary>Distinct kinds tracked; further kinds are counted together.</summary>
    public const int MaxKinds = 256;

    /// <summary>Frames between two summary lines of one repeating kind (10 s at 60 frames a second).</summary>
    public const int SummaryFrames = 600;

    private const string OtherKinds = "(other kinds)";

    private readonly List<Exception> _kept = new();
    private readonly Dictionary<string, Kind> _kinds = new(StringComparer.Ordinal);

    public IReadOnlyList<Exception> Kept => _kept;

    /// <summary>Every exception reported, repeats included.</summary>
    public long Total { get; private set; }

    /// <summary>Records <paramref name="e"/> thrown by <paramref name="source"/> at <paramref name="frame"/> and logs it as above.</summary>
    public void Report(string source, Exception e, long frame)
    {
        Record(e);
        var key = KeyOf(source, e);
        if (!_kinds.TryGetValue(key, out var kind))
        {
            if (_kinds.Count < MaxKinds)
            {
                _kinds[key] = new Kind(frame);
                Log.Error($"{source}: {e}");
                return;
            }
            key = OtherKinds;
            if (!_kinds.TryGetValue(key, out kind))
            {
                _kinds[key] = new Kind(frame);
                Log.Error($"More than {MaxKinds} kinds of exceptions; further kinds are only counted. {source}: {e.GetType().Name}: {e.Message}");
                return;
            }
        }
        kind.Count++;
        kind.SinceSummary++;
        if (frame - kind.LastLogFrame >= SummaryFrames)
        {
            Log.Error($"{source}: {e.GetType().Name}: {e.Message} (repeated {kind.SinceSummary} more times since frame {kind.LastLogFrame}, {kind.Count} in all)");
            kind.LastLogFrame = frame;
            kind.SinceSummary = 0;
        }
    }

    /// <summary>Counts and keeps <paramref name="e"/> without logging it (it is rethrown to the caller).</summary>
    public void Record(Exception e)
    {
        Total++;
        if (_kept.Count < MaxKept)
        {
            _kept.Add(e);
        }
    }

    private static string KeyOf(string source, Exception e)
    {
        var trace = e.StackTrace;
        var newline = trace?.IndexOf('\n') ?? -1;
        var site = trace is null ? string.Empty : newline < 0 ? trace : trace[..newline];
        return $"{source}|{e.GetType().FullName}|{site}";
    }

    private sealed class Kind(long frame)
    {
        public long Count { get; set; } = 1;

        public long SinceSummary { get; set; }

        public long LastLogFrame { get; set; } = frame;
    }
}
