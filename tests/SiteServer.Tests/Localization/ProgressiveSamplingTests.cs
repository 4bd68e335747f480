/*
 * Checks the order in which ProgressiveSampling picks matches from a list ranked best first. Its
 * constructor takes the list length, the sample size and the number of samples over which the pool
 * widens; each Draw then fills a buffer with indices and moves the sampler on, so the order of
 * calls matters. The tests follow the pool from the top four matches to the whole list, then check
 * distinctness, range and refused arguments.
 */
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization;

public sealed class ProgressiveSamplingTests
{
    /// <summary>
    /// Seeded, so the draws repeat. The one buffer is overwritten by each Draw, hence the copy put
    /// in the list.
    /// </summary>
    private static List<int[]> Draws(ProgressiveSampling sampling, int count, int seed = 1)
    {
        var random = new Random(seed);
        var draws = new List<int[]>();
        var pick = new int[4];
        for (int i = 0; i < count; i++)
        {
            sampling.Draw(random, pick);
            draws.Add([.. pick]);
        }
        return draws;
    }

    [Fact]
    public void Samples_start_from_the_top_matches_and_widen_to_all_of_them()
    {
        var sampling = new ProgressiveSampling(100, 4, 200);
        var draws = Draws(sampling, 600);

        Assert.Equal([0, 1, 2, 3], draws[0].Order());
        // Early on the pool grows by one match a sample, each sample holding the newest.
        for (int i = 1; i < 20; i++)
        {
            // Draw 0 picks from indices 0 to 3, so draw i has a pool of i + 4 matches whose newest
            // index is i + 3: draw 5 must hold index 8.
            Assert.Equal(i + 3, draws[i].Max());
            Assert.Contains(i + 3, draws[i]);
        }
        Assert.True(draws.Take(100).Max(d => d.Max()) < 80, "the first hundred samples reach past the top 80");
        Assert.Equal(100, sampling.Pool);
        // Once the pool holds every match, the samples are uniform over them.
        var late = draws.Skip(300).SelectMany(d => d).ToArray();
        // Skipping 300 draws goes well past the planned 200. The 300 left hold 1,200 indices,
        // about 12 for each match, with half expected below 50.
        Assert.Equal(100, late.Distinct().Count());
        Assert.InRange(late.Count(i => i < 50) / (double)late.Length, 0.4, 0.6);
    }

    /// <summary>
    /// Covers a list no longer than one sample, 500 draws far past a plan of 1, and 500 draws that
    /// end early in a plan of 5,000.
    /// </summary>
    [Theory]
    [InlineData(4, 10)]
    [InlineData(11, 22)]
    [InlineData(40, 1)]
    [InlineData(300, 5000)]
    public void Every_sample_holds_distinct_matches_of_the_list(int count, int planned)
    {
        var draws = Draws(new ProgressiveSampling(count, 4, planned), 500, count);
        Assert.All(draws, d =>
        {
            Assert.Equal(4, d.Distinct().Count());
            Assert.All(d, i => Assert.InRange(i, 0, count - 1));
        });
    }

    [Fact]
    public void Fewer_matches_than_a_sample_or_a_sample_of_another_size_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ProgressiveSampling(3, 4, 100));
        // Assert.Throws wants the exact type, so a buffer of the wrong length must give
        // ArgumentException itself and not a derived type.
        Assert.Throws<ArgumentException>(() => new ProgressiveSampling(10, 4, 100).Draw(new Random(1), new int[3]));
    }
}
