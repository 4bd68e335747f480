/*
 * Checks an approximate nearest-neighbour index over 256-bit descriptors: how often it finds
 * altered copies, whether its results are sorted, filtered and carry true distances, and what an
 * empty map gives. RandomDescriptors makes the map and FlipBits makes queries at a known distance
 * from one of its items. Search fills a buffer owned by the caller and returns a count, and the
 * tests read only entries below that count. Fixed seeds make the recall figures repeatable.
 */
using SiteServer.Localization.Matching;

namespace SiteServer.Tests.Localization;

public sealed class HammingLshIndexTests
{
    /// <summary>
    /// Each descriptor takes 32 bytes, which the map hands out as four 64-bit words.
    /// </summary>
    private static (PackedDescriptors Map, byte[] Raw) RandomDescriptors(int count, int seed)
    {
        var bytes = new byte[count * 32];
        new Random(seed).NextBytes(bytes);
        return (new PackedDescriptors(bytes), bytes);
    }

    private static ulong[] FlipBits(ReadOnlySpan<ulong> source, int bits, Random random)
    {
        var copy = source.ToArray();
        // Shuffling all 256 positions and taking the first few gives distinct bits, so no flip
        // undoes another and the distance is exactly the number asked for. Bit 70, for example, is
        // bit 6 of word 1.
        foreach (int b in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(bits)) copy[b >> 6] ^= 1UL << (b & 63);
        return copy;
    }

    /// <summary>
    /// Hashing may miss a changed copy, so only a share is demanded: 0.99 of 400 trials means at
    /// least 396 hits. An unchanged copy has the same keys as its target and must be found each
    /// time.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0)]
    [InlineData(10, 0.99)]
    [InlineData(25, 0.9)]
    public void Near_copies_of_map_descriptors_are_found_first(int flipped, double minRecall)
    {
        var (map, _) = RandomDescriptors(50_000, 1);
        var index = new HammingLshIndex(map, tables: 16, keyBits: 14, seed: 7);
        var random = new Random(2);
        Span<Neighbour> nearest = stackalloc Neighbour[4];
        int hits = 0, trials = 400;
        for (int t = 0; t < trials; t++)
        {
            int target = random.Next(map.Count);
            var query = FlipBits(map[target], flipped, random);
            int found = index.Search(query, nearest);
            // Random descriptors differ in about 128 bits, so a copy with at most 25 flips has its
            // target as nearest by a wide margin.
            if (found > 0 && nearest[0].Item == target && nearest[0].Distance == flipped) hits++;
        }
        Assert.True(hits >= minRecall * trials, $"{hits}/{trials} found");
    }

    [Fact]
    public void Results_are_sorted_and_honour_the_filter()
    {
        var (map, _) = RandomDescriptors(5_000, 3);
        var index = new HammingLshIndex(map, tables: 24, keyBits: 8, seed: 1);
        Span<Neighbour> nearest = stackalloc Neighbour[6];
        for (int target = 0; target < 50; target++)
        {
            int found = index.Search(map[target], nearest, item => item % 2 == 1);
            // For even targets the filter shuts out the target itself, so these results must come
            // from other descriptors.
            Assert.True(found > 1);
            for (int j = 0; j < found; j++)
            {
                Assert.Equal(1, nearest[j].Item % 2);
                Assert.Equal(PackedDescriptors.Distance(map[nearest[j].Item], map[target]), nearest[j].Distance);
                if (j > 0) Assert.True(nearest[j - 1].Distance <= nearest[j].Distance);
            }
        }
    }

    [Fact]
    public void An_empty_map_finds_nothing()
    {
        var index = new HammingLshIndex(new PackedDescriptors([]), tables: 4, keyBits: 10, seed: 1);
        Span<Neighbour> nearest = stackalloc Neighbour[2];
        Assert.Equal(0, index.Search(new ulong[4], nearest));
    }
}
