/*
 * Checks how repeated failures are recorded, both exceptions thrown from a behaviour's Update and
 * lines written to the console. The exception tests step a HeadlessHost and compare the captured
 * log with the world's own exception count. One thrower repeats its message and the other changes
 * it each frame, which shows that grouping does not depend on the text. The console test replaces
 * Console.Error for its duration.
 */
using Phalanx.Platform.Hosting;
using Xunit.Abstractions;

namespace Phalanx.Platform.Tests.Core;

/// <summary>A fault that repeats every frame is logged once with its trace and then counted, in bounded memory and log.</summary>
public sealed class RepeatedExceptionTests(ITestOutputHelper output)
{
    /// <summary>
    /// Used for the number of steps and for the expected count and line limit, so all of them scale
    /// together.
    /// </summary>
    private const int Frames = 100_000;

    [Fact]
    public void A_behaviour_throwing_every_frame_for_100000_frames_keeps_memory_and_log_bounded()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        new GameObject("same").AddComponent<SameThrower>();
        // A message that changes every frame is still one kind of fault: same object, same type, same place.
        new GameObject("counting").AddComponent<CountingThrower>();
        // Two throwers raise 200 exceptions in these frames, more than the 100 the world keeps, so
        // the list is already full when the baseline is taken.
        host.Step(100);
        var before = Managed();

        host.Step(Frames - 100);

        var growth = Managed() - before;
        var errors = log.Messages(LogLevel.Error).ToList();
        output.WriteLine($"{errors.Count} error lines, {errors.Sum(e => e.Length)} characters, managed growth {growth} bytes");
        // The counter includes each throw, 2 * 100,000, while the list checked next stops at 100
        // entries.
        Assert.Equal(2L * Frames, host.World.CallbackExceptionCount);
        Assert.Equal(100, host.World.CallbackExceptions.Count);
        // Once each with the trace, then a summary line at most every 600 frames per kind.
        Assert.Equal(2, errors.Count(e => e.Contains("   at ", StringComparison.Ordinal)));
        // The upper limit is 2 traces + 200,000 / 600 = 333 summaries + 2 spare lines, which makes
        // 337.
        Assert.InRange(errors.Count, 2, 2 + (2 * Frames / 600) + 2);
        Assert.Contains(errors, e => e.Contains("'same'", StringComparison.Ordinal) && e.Contains("repeated 600 more times since frame 1", StringComparison.Ordinal));
        Assert.InRange(errors.Sum(e => (long)e.Length), 0, 200_000);
        // Growth may be negative when the collector frees more than the run added, so only the
        // upper end is a real limit.
        Assert.InRange(growth, long.MinValue, 4_000_000);
    }

    [Fact]
    public void A_warning_or_error_repeated_on_the_console_is_shown_once_and_then_only_counted()
    {
        // Picks this test's lines out of whatever else reaches the console, and makes texts whose
        // repeat counts start from nothing.
        var unique = Guid.NewGuid().ToString("N");
        var console = new StringWriter();
        var previous = Console.Error;
        // Console.Error is shared by the whole process, so the finally block must put it back even
        // when logging throws.
        Console.SetError(console);
        try
        {
            // 1500 repeats pass the summaries at 10, 100 and 1000 but no later one. Alternating
            // the two texts shows that each keeps its own count.
            for (var i = 0; i < 1500; i++)
            {
                Log.Warning($"disk full {unique}");
                Log.Error($"cut file {unique}");
            }
            Log.Warning($"another {unique}");
        }
        finally
        {
            Console.SetError(previous);
        }

        var lines = console.ToString().Split('\n').Where(l => l.Contains(unique, StringComparison.Ordinal)).ToArray();
        Assert.Equal(
        [
            $"warning: disk full {unique}", $"error: cut file {unique}",
            $"warning: disk full {unique} (repeated 10 times)", $"error: cut file {unique} (repeated 10 times)",
            $"warning: disk full {unique} (repeated 100 times)", $"error: cut file {unique} (repeated 100 times)",
            $"warning: disk full {unique} (repeated 1000 times)", $"error: cut file {unique} (repeated 1000 times)",
            $"warning: another {unique}",
        ], lines.Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public void Different_faults_are_each_logged_with_their_trace()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        new GameObject("a").AddComponent<SameThrower>();
        new GameObject("b").AddComponent<SameThrower>();
        new GameObject("c").AddComponent<CountingThrower>();

        // Three throwers over three frames give nine exceptions but three traces: a and b throw
        // the same exception, yet count as different faults because the objects differ.
        host.Step(3);

        var traced = log.Messages(LogLevel.Error).Where(e => e.Contains("   at ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, traced.Count);
        Assert.Equal(9, host.World.CallbackExceptionCount);
    }

    /// <summary>
    /// The second collection frees objects that were only waiting for their finalizers, so two
    /// readings can be compared.
    /// </summary>
    private static long Managed()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private sealed class SameThrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class CountingThrower : Behaviour
    {
        /// <summary>
        /// Makes each message new, "boom 1", "boom 2" and so on.
        /// </summary>
        private int _n;

        protected internal override void Update() => throw new InvalidOperationException($"boom {++_n}");
    }
}
