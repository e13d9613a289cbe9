namespace Phalanx.Testing;

/// <summary>Bytes a stretch of frames allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="window"/> up to <paramref name="windows"/> times and returns the bytes of the quietest run
    /// (stopping at the first that allocates nothing). An allocation made every frame shows in every run; what the
    /// runtime itself allocates once on this thread while other tests load the machine (compiling, loading a type on
    /// first use) lands in one run only, so it cannot fail a check for steady frames.
    /// </summary>
    public static long QuietestWindow(Action window, int windows = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(windows, 1);
        var least = long.MaxValue;
        for (var i = 0; i < windows && least > 0; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
