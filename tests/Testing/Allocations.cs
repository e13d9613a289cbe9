namespace Phalanx.Testing;

/// <summary>Bytes a stretch of frames allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Empties the calling thread's allocation buffer, before a count of its allocated bytes starts. A collection that
    /// another thread starts while the count runs retires this thread's buffer, and the unused rest of it (up to 8 KB)
    /// then reads as allocated here, though nothing was; with the buffer empty there is no rest to count. Costs one
    /// young-generation collection.
    /// </summary>
    public static void EmptyThreadBuffer() => GC.Collect(0, GCCollectionMode.Forced, blocking: true);

    /// <summary>The bytes <paramref name="window"/> allocates on the calling thread (see <see cref="EmptyThreadBuffer"/>).</summary>
    public static long Bytes(Action window)
    {
        EmptyThreadBuffer();
        var before = GC.GetAllocatedBytesForCurrentThread();
        window();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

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
            least = Math.Min(least, Bytes(window));
        }
        return least;
    }
}
