using SiteServer.Localization.Imaging;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization;

/// <summary>
/// A pose whose inliers bunch in a few cells is taken only when those cells hold nearly all of
/// the image's texture: a frame textured in one corner, plain elsewhere, is a real view; a fit to
/// one patch while other textured parts of the frame found no match is the repeating-texture fault.
/// </summary>
public sealed class WholeTextureAcceptanceTests
{
    private const int Width = 800, Height = 450;

    /// <summary>A plain grey frame with random blocks (6 px) inside each given rectangle.</summary>
    private static GrayImage Textured(params (int X, int Y, int W, int H)[] patches)
    {
        var pixels = new byte[Width * Height];
        Array.Fill(pixels, (byte)128);
        var random = new Random(7);
        foreach (var (x0, y0, w, h) in patches)
            for (int by = y0; by < y0 + h; by += 6)
                for (int bx = x0; bx < x0 + w; bx += 6)
                {
                    byte value = (byte)random.Next(256);
                    for (int y = by; y < Math.Min(by + 6, y0 + h); y++)
                        for (int x = bx; x < Math.Min(bx + 6, x0 + w); x++) pixels[y * Width + x] = value;
                }
        return new GrayImage(Width, Height, pixels);
    }

    /// <summary>Inliers at the keypoints inside the rectangle (the map side does not matter to the share).</summary>
    private static List<Correspondence> InliersIn(QueryFeatures features, (int X, int Y, int W, int H) area) =>
        Enumerable.Range(0, features.Count)
            .Where(k => features.Keypoints[k].Pt.X >= area.X && features.Keypoints[k].Pt.X < area.X + area.W
                        && features.Keypoints[k].Pt.Y >= area.Y && features.Keypoints[k].Pt.Y < area.Y + area.H)
            .Select(k => new Correspondence(k, k, features.Keypoints[k].Pt.X, features.Keypoints[k].Pt.Y, 0, 0, 0, 1))
            .ToList();

    // A patch over three cells of the 4 × 4 grid (cells are 200 × 112.5 px), clear of the detector's border.
    private static readonly (int X, int Y, int W, int H) Corner = (40, 40, 320, 170);
    private static readonly (int X, int Y, int W, int H) Elsewhere = (480, 250, 280, 160);

    [Fact]
    public void Inliers_over_all_the_texture_of_a_frame_textured_in_one_corner_are_taken()
    {
        var features = QueryFeatures.Detect(Textured(Corner), 1500);
        var inliers = InliersIn(features, Corner);
        int cells = PoseAcceptance.CoveredCells(inliers, Width, Height);
        double share = PoseAcceptance.KeypointsInCoveredShare(inliers, features);

        Assert.True(inliers.Count >= PoseAcceptance.WholeTextureMinInliers, $"{inliers.Count} inliers");
        Assert.InRange(cells, PoseAcceptance.WholeTextureMinCoveredCells, PoseAcceptance.MinCoveredCells - 1);
        Assert.True(share >= PoseAcceptance.WholeTextureKeypointShare, $"share {share:0.00}");
        Assert.False(PoseAcceptance.Accept(inliers.Count, 1.4, 0.01, cells));
        Assert.True(PoseAcceptance.AcceptCoveringAllTexture(inliers.Count, 1.4, 0.01, cells, 0.004, share));
    }

    [Fact]
    public void The_same_inliers_are_refused_when_another_textured_part_of_the_frame_found_no_match()
    {
        var features = QueryFeatures.Detect(Textured(Corner, Elsewhere), 1500);
        var inliers = InliersIn(features, Corner);
        int cells = PoseAcceptance.CoveredCells(inliers, Width, Height);
        double share = PoseAcceptance.KeypointsInCoveredShare(inliers, features);

        Assert.True(share < PoseAcceptance.WholeTextureKeypointShare - 0.2, $"share {share:0.00}");
        Assert.False(PoseAcceptance.AcceptCoveringAllTexture(inliers.Count, 1.4, 0.01, cells, 0.004, share));
    }

    /// <summary>Inliers, rms, centre sigma (m), covered cells, focal sigma, keypoint share: taken?</summary>
    [Theory]
    [InlineData(374, 1.29, 0.010, 3, 0.002, 0.99, true)]    // a right pose the spread rule refused, 2.5 cm off
    [InlineData(374, 1.29, 0.010, 3, 0.020, 0.99, false)]   // focal length not pinned down: a dolly zoom fits as well
    [InlineData(147, 1.74, 0.011, 6, 0.020, 0.98, false)]   // the nearest wrong pose seen (a focal length 15 % long, 2.5° off)
    [InlineData(413, 1.18, 0.013, 4, 0.001, 0.84, false)]   // 5 m off on a repeat, textured cells left unmatched
    [InlineData(99, 1.92, 0.028, 6, 0.004, 0.92, false)]    // 58 cm off, centre loosely pinned
    [InlineData(374, 1.29, 0.010, 2, 0.002, 0.99, false)]   // two cells are too few whatever they hold
    [InlineData(50, 1.29, 0.010, 3, 0.002, 0.99, false)]
    public void Only_a_closely_pinned_pose_over_nearly_all_the_texture_is_taken(int inliers, double rms, double sigma, int cells, double focalSigma,
        double share, bool taken) =>
        Assert.Equal(taken, PoseAcceptance.AcceptCoveringAllTexture(inliers, rms, sigma, cells, focalSigma, share));
}
