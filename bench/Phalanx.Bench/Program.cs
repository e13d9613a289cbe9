using Phalanx.Platform;

namespace Phalanx.Bench;

/// <summary>
/// Prints benchmark figures, one per line as "name value unit". Figures are never pass/fail.
/// Usage: Phalanx.Bench [--quick] [name-filter ...], or Phalanx.Bench --record FILE [frames] to write what the game did
/// (see <see cref="Recording"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The game logs its progression events; the report keeps to figures.
        Log.ConsoleLevel = LogLevel.Warning;
        if (args.Length >= 2 && args[0] == "--record")
        {
            var frames = args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 6000;
            Recording.Write(args[1], frames);
            return 0;
        }
        if (args.Length == 1 && args[0] == "--first-level")
        {
            GameBench.FirstLevelChild();
            return 0;
        }
        var quick = args.Contains("--quick");
        var filters = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        // Every benchmark in this assembly, in name order, so adding one needs no registration.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToArray();
        foreach (var bench in benches)
        {
            if (filters.Length > 0 && !filters.Any(f => bench.Name.Contains(f, StringComparison.OrdinalIgnoreCase)))
            {
                continue;
            }
            bench.Run(quick, new Report());
        }
        return 0;
    }
}

public interface IBenchmark
{
    string Name { get; }

    void Run(bool quick, Report report);
}

/// <summary>Writes figures in the common format.</summary>
public sealed class Report
{
    /// <summary>A report that prints nothing, for throwaway warm-up runs.</summary>
    public static readonly Report Silent = new(silent: true);

    private readonly bool _silent;

    public Report(bool silent = false) => _silent = silent;

    public void Figure(string name, double value, string unit)
    {
        if (!_silent)
        {
            Console.WriteLine(FormattableString.Invariant($"{name} {value:0.###} {unit}"));
        }
    }

    public static double Median(List<double> samples)
    {
        var sorted = samples.OrderBy(x => x).ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }

    /// <summary>The median wall time of one <paramref name="frame"/> call, in nanoseconds, over 10 timed batches.</summary>
    public static double MedianFrameNanoseconds(int frames, Action frame)
    {
        var perBatch = frames / 10;
        var samples = new List<double>();
        for (var batch = 0; batch < 10; batch++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            for (var i = 0; i < perBatch; i++)
            {
                frame();
            }
            samples.Add(sw.Elapsed.TotalNanoseconds / perBatch);
        }
        return Median(samples);
    }

    /// <summary>Bytes this thread allocates per <paramref name="frame"/> call, averaged over <paramref name="frames"/> calls.</summary>
    public static double AllocatedBytesPerFrame(int frames, Action frame)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            frame();
        }
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }
}
