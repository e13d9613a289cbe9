/*
 * Covers the range helpers (lerp, inverse lerp and random draws) and the index helpers that wrap,
 * pick or draw without replacement. The pure calculations run without a host, while tests that
 * draw at random first create a HeadlessHost with a fixed seed, whose generator the draws use.
 * Edge cases such as empty ranges, zero counts and exhausted bags are expected to give a plain
 * value, 0 or -1, rather than throw.
 */
using System.Numerics;
using Others;
using Phalanx.Platform.Hosting;
using Range = Others.Range;

namespace Phalanx.Game.Tests.Foundation;

public sealed class RangeTests
{
    /// <summary>
    /// Half of 2..4 is 3, while fractions of -1 and 2 are held to the ends, 2 and 4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3f)]
    [InlineData(-1f, 2f)]
    [InlineData(2f, 4f)]
    public void Float_lerp_clamps_its_fraction(float t, float expected) =>
        Assert.Equal(expected, Range.Lerp(new FloatRange(2, 4), t));

    [Fact]
    public void Inverse_lerps_handle_empty_ranges_and_vector_projection()
    {
        // A range of zero width has no fraction to compute, so the result is 0 even for 12, which
        // lies above it.
        Assert.Equal(0f, Range.InverseLerp(new FloatRange(5, 5), 12f));
        Assert.Equal(1f, Range.InverseLerp(new FloatRange(0, 10), 15f));
        Assert.Equal(0.25f, Range.InverseLerp(new IntRange(0, 4), 1f));
        // Vector inverse lerp is a projection parameter and is not clamped.
        Assert.Equal(2f, Range.InverseLerp(new Vector3Range(Vector3.Zero, new Vector3(1, 0, 0)), new Vector3(2, 5, 0)));
        // The offset across the range's direction drops out: (3, 1) dotted with (0, 2) is 2, over
        // a squared length of 4, gives 0.5.
        Assert.Equal(0.5f, Range.InverseLerp(new Vector2Range(Vector2.Zero, new Vector2(0, 2)), new Vector2(3, 1)));
        Assert.Equal(new Vector3(1, 2, 3), Range.Lerp(new Vector3Range(Vector3.Zero, new Vector3(2, 4, 6)), 0.5f));
        // Averaging the components halfway would give a length near 0.71, so a length of 1 shows
        // that the result is normalised.
        var q = Range.Lerp(new QuaternionRange(Quaternion.Identity, new Quaternion(0, 1, 0, 0)), 0.5f);
        Assert.Equal(1f, q.Length(), 5);
    }

    [Fact]
    public void Random_draws_stay_in_range_and_use_the_shared_generator()
    {
        using var host = new HeadlessHost(seed: 3);
        var seen = new HashSet<int>();
        // With 500 draws, missing one of three values is practically impossible. The set also
        // shows that the upper end 3 is exclusive.
        for (var i = 0; i < 500; i++)
        {
            seen.Add(new IntRange(0, 3).Random);
            Assert.InRange(new FloatRange(-1, 1).Random, -1f, 1f);
            // The second argument acts as half the size: x spans 10 - 1 to 10 + 1.
            var p = Range.Random(new Bounds(new Vector3(10, 0, 0), new Vector3(1, 2, 3)));
            Assert.InRange(p.X, 9f, 11f);
            Assert.InRange(p.Y, -2f, 2f);
            Assert.InRange(p.Z, -3f, 3f);
        }
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, seen);

        // Two hosts with the same seed must give the same first draw.
        using var again = new HeadlessHost(seed: 3);
        var first = new Vector3Range(Vector3.Zero, Vector3.One).Random;
        using var third = new HeadlessHost(seed: 3);
        Assert.Equal(first, new Vector3Range(Vector3.Zero, Vector3.One).Random);
    }

    /// <summary>
    /// Negative indices wrap from the end: -4 % 3 is -1 in C#, and adding 3 gives 2. A count of 0
    /// gives 0 instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(-1, 3, 2)]
    [InlineData(-4, 3, 2)]
    [InlineData(int.MinValue, 3, 1)]
    [InlineData(5, 0, 0)]
    public void GetLoop_wraps_indices(int index, int count, int expected) =>
        Assert.Equal(expected, IndexNormalizer.GetLoop(index, count));

    [Fact]
    public void GetRandom_is_stable_per_index()
    {
        var value = IndexNormalizer.GetRandom(10, 4);
        Assert.InRange(value, 0, 3);
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(value, IndexNormalizer.GetRandom(10, 4));
        }
        // An index already inside the count comes back unchanged.
        Assert.Equal(2, IndexNormalizer.GetRandom(2, 4));
        Assert.InRange(IndexNormalizer.GetRandom(-1, 4), 0, 3);
        Assert.Equal(0, IndexNormalizer.GetRandom(3, 0));
    }

    [Fact]
    public void Random_indexes_bag_draws_without_replacement()
    {
        using var host = new HeadlessHost(seed: 1);
        var bag = new RandomIndexesList(3);
        var drawn = new[] { bag.Value, bag.Value, bag.Value };
        Assert.Equal(new[] { 0, 1, 2 }, drawn.OrderBy(x => x));
        Assert.Equal(-1, bag.Value);
        Assert.Equal(-1, new RandomIndexesList(0).GetByIndex(0));

        // The argument is a position among what is left: taking position 1 of 0, 1, 2 leaves 0 and
        // 2, so position 1 is then 2.
        var byIndex = new RandomIndexesList(3);
        Assert.Equal(1, byIndex.GetByIndex(1));
        Assert.Equal(2, byIndex.GetByIndex(1));
        Assert.Equal(1, byIndex.Count);

        var skipping = new RandomIndexesList(4);
        // Removing 9, which is not in the bag, has no effect, so 1, 2 and 3 remain.
        skipping.RemoveValues(new List<int> { 0, 9 });
        Assert.Equal(3, skipping.Count);
        Assert.Equal(3, skipping.GetByIndex(-1, new[] { 1, 2 }));
        // Every index left is skipped: no endless search.
        Assert.Equal(-1, skipping.GetByIndex(-1, new[] { 1, 2 }));
    }
}
