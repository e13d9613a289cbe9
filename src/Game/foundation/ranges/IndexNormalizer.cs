using Phalanx.Platform;

namespace Others;

/// <summary>Maps an index onto a list of a given count.</summary>
public static class IndexNormalizer
{
    /// <summary>The index itself below count, else the index wrapped by count.</summary>
    public static int GetLoop(int index, int count) => index < count ? index : index % count;

    /// <summary>The index itself below count, else a draw that is the same for the same index every time.</summary>
    public static int GetRandom(int index, int count) => index < count ? index : new RandomSource(index).Range(0, count);
}
