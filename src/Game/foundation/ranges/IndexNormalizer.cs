using Phalanx.Platform;

namespace Others;

/// <summary>Maps an index onto a list of a given count.</summary>
public static class IndexNormalizer
{
    /// <summary>
    /// The index itself from 0 below count, else the index wrapped into 0..count-1 (a negative index wraps from
    /// the end). 0 when there is nothing to index.
    /// </summary>
    public static int GetLoop(int index, int count)
    {
        if (count <= 0)
        {
            return 0;
        }
        if (index >= 0 && index < count)
        {
            return index;
        }
        var wrapped = index % count;
        return wrapped < 0 ? wrapped + count : wrapped;
    }

    /// <summary>
    /// The index itself from 0 below count, else a draw in 0..count-1 that is the same for the same index every
    /// time. 0 when there is nothing to index.
    /// </summary>
    public static int GetRandom(int index, int count) =>
        count <= 0 ? 0 : index >= 0 && index < count ? index : new RandomSource(index).Range(0, count);
}
