using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;

namespace SiteServer.Tests.Localization;

public sealed class QueryFeaturesTests
{
    private const int Square = 48;
    private const int Offset = 20;

    /// <summary>
    /// Squares of random grey levels, <see cref="Square"/> pixels wide from <see cref="Offset"/>:
    /// every corner lies where four squares meet, at a pixel boundary, and is too soft and large
    /// for the full image's finest levels but plain on the reduced ones.
    /// </summary>
    private static GrayImage Blocks(int width, int height)
    {
        var random = new Random(3);
        int columns = width / Square + 2, rows = height / Square + 2;
        var shades = new byte[columns * rows];
        for (int i = 0; i < shades.Length; i++) shades[i] = (byte)random.Next(30, 226);
        var pixels = new byte[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = shades[((y - Offset + Square) / Square) * columns + (x - Offset + Square) / Square];
        return new GrayImage(width, height, pixels);
    }

    /// <summary>Distance from a keypoint (pixel-centre coordinates) to the nearest meeting point of four squares.</summary>
    private static double ToNearestCorner(float x, float y)
    {
        // Squares meet at the boundary between pixels Offset + n·Square − 1 and Offset + n·Square.
        static double Axis(double v)
        {
            double boundary = v + 0.5 - Offset;
            double n = Math.Round(boundary / Square);
            return boundary - n * Square;
        }
        return Math.Sqrt(Axis(x) * Axis(x) + Axis(y) * Axis(y));
    }

    [Fact]
    public void Keypoints_of_the_reduced_images_land_on_the_full_images_corners_levels_above_their_own()
    {
        var image = Blocks(450, 800);
        var full = QueryFeatures.Detect(image, 1500);
        var both = full.WithReduced(image, 1500, OrbSettings.SensitiveFastThreshold);

        Assert.Equal(full.Count, both.ReducedFrom);
        Assert.True(both.Count - both.ReducedFrom >= 40, $"only {both.Count - both.ReducedFrom} keypoints on the reduced images");
        // The full image's own keypoints and descriptors are kept as they were.
        for (int k = 0; k < full.Count; k++)
        {
            Assert.Equal(full.Keypoints[k].Pt, both.Keypoints[k].Pt);
            Assert.Equal(0, PackedDescriptors.Distance(full.Descriptors[k], both.Descriptors[k]));
        }
        var reduced = both.Reduced();
        // Each reduced image's levels sit above the full image's first ones by its factor.
        Assert.All(reduced, k => Assert.Contains(both.DetectionPixel(k), QueryFeatures.ReductionFactors.Select(f => (double)f)));
        Assert.All(reduced, k => Assert.InRange(both.Keypoints[k].Octave, QueryFeatures.LevelShift((int)both.DetectionPixel(k)), QueryFeatures.Levels - 1));
        Assert.Equal(QueryFeatures.ReductionFactors.Count, reduced.Select(k => both.DetectionPixel(k)).Distinct().Count());
        Assert.Equal(1, both.DetectionPixel(0));
        // Moved into the full image's pixels: a factor or half-pixel slip would move them off the corners.
        // Moved into the full image's pixels, they lie as close to the corners as the full image's
        // own keypoints of the same patch size do: a slip of scale or offset would move them off.
        double Median(IEnumerable<int> keypoints, QueryFeatures features)
        {
            var d = keypoints.Select(k => ToNearestCorner(features.Keypoints[k].Pt.X, features.Keypoints[k].Pt.Y)).Order().ToArray();
            return d[d.Length / 2];
        }
        var coarse = Enumerable.Range(0, full.Count).Where(k => full.Keypoints[k].Octave >= QueryFeatures.LevelShift(2)).ToArray();
        Assert.True(coarse.Length >= 20, $"only {coarse.Length} coarse keypoints on the full image");
        // Of the same pyramid levels (the reduced images' coarsest go beyond the full image's).
        var sameLevels = reduced.Where(k => both.Keypoints[k].Octave < OrbSettings.Levels).ToArray();
        Assert.True(sameLevels.Length >= 20, $"only {sameLevels.Length} reduced keypoints of levels the full image has");
        double own = Median(coarse, full), moved = Median(sameLevels, both);
        Assert.True(moved <= own + 1.0, $"reduced keypoints lie {moved:0.00} px from a corner (median), the full image's as large ones {own:0.00} px");
        Assert.True(moved < Square / 8.0, $"reduced keypoints lie {moved:0.00} px from a corner (median)");
    }

    [Fact]
    public void An_image_whose_reductions_would_hold_no_keypoint_gains_none()
    {
        var image = Blocks(120, 200);
        var full = QueryFeatures.Detect(image, 1500);
        var both = full.WithReduced(image, 1500, OrbSettings.SensitiveFastThreshold);
        Assert.Same(full, both);
        Assert.Empty(both.Reduced());
    }

    [Fact]
    public void Features_hold_the_reduced_images_once_and_only_of_their_own_image()
    {
        var image = Blocks(450, 800);
        var both = QueryFeatures.Detect(image, 1500).WithReduced(image, 1500, OrbSettings.SensitiveFastThreshold);
        Assert.Throws<InvalidOperationException>(() => both.WithReduced(image, 1500, OrbSettings.SensitiveFastThreshold));
        Assert.Throws<ArgumentException>(() => QueryFeatures.Detect(image, 1500).WithReduced(Blocks(800, 450), 1500, OrbSettings.SensitiveFastThreshold));
    }
}
