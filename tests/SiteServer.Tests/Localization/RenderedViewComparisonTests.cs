/*
 * Tests the check that draws the site from a candidate pose and correlates the drawing with the
 * frame block by block. One frame is rendered from a known pose and shared by the tests; Compare
 * is then called with that pose, with poses slightly off, and with frames that have no texture or
 * are too small. PoseAcceptance.ConfirmedByDrawnView turns the resemblance into a yes or no. The
 * last test skips the drawing and gives Correlate two images whose result can be worked out by
 * hand.
 */
using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

/// <summary>
/// The site drawn from the pose a frame was taken at resembles the frame whatever its exposure,
/// gamma and noise; drawn from a pose a little off, it does not.
/// </summary>
public sealed class RenderedViewComparisonTests
{
    private const int Width = 800, Height = 450;
    private const double Focal = 1450.0 * Width / 1920;
    /// <summary>
    /// Static fields are initialised in the order written: Comparison needs Caster, and Frame needs
    /// both Caster and Truth, so moving one above what it uses would hand it an unset value.
    /// </summary>
    private static readonly SiteRayCaster Caster = ShopFrontViews.Caster;
    private static readonly RenderedViewComparison Comparison = new(Caster);
    /// <summary>
    /// Must have the same focal length and principal point as the intrinsics Frame is rendered
    /// with, or the drawing would be shifted against the frame even at the true pose.
    /// </summary>
    private static readonly QueryCamera Camera = new(Focal, Focal, Width / 2.0, Height / 2.0);

    /// <summary>Six metres in front of a shop front, looking at it a little from the side: facade, ground and neighbours in view.</summary>
    private static readonly SiteCameraPose Truth = ShopFrontViews.Looking(6, 2, 3);

    /// <summary>
    /// Exposure, gamma and noise make the frame differ in grey levels from a plain drawing, so only
    /// a comparison that tolerates them can pass. The fixed noise seed keeps the correlations the
    /// same from run to run.
    /// </summary>
    private static readonly GrayImage Frame = new(Width, Height, Caster.RenderLuminance(Truth,
        new CameraIntrinsics(Width, Height, Focal, Focal, Width / 2.0, Height / 2.0),
        new RenderOptions { Exposure = 1.3, Gamma = 0.85, NoiseSigma = 3, NoiseSeed = 5, Supersampling = 2 }));

    private static CameraPose ToPose(SiteCameraPose pose) => ShopFrontViews.ToPose(pose);

    private static SiteCameraPose Moved(SiteVector shift, double yawDegrees = 0) => ShopFrontViews.Moved(Truth, shift, yawDegrees);

    [Fact]
    public void The_site_drawn_from_the_true_pose_resembles_the_frame_across_it()
    {
        var resemblance = Comparison.Compare(ToPose(Truth), Camera, Frame);

        Assert.True(resemblance.TexturedBlocks >= 100, $"{resemblance.TexturedBlocks} textured blocks");
        Assert.True(resemblance.MeanCorrelation >= 0.95, $"correlation {resemblance.MeanCorrelation:0.000}");
        Assert.True(resemblance.MatchingShare >= 0.95, $"matching {resemblance.MatchingShare:P0}");
        Assert.True(resemblance.MatchingCells >= 14, $"{resemblance.MatchingCells} cells");
        Assert.True(PoseAcceptance.ConfirmedByDrawnView(resemblance));
    }

    /// <summary>
    /// The last row combines a shift and a turn that partly cancel in the image, which is harder to
    /// tell from the truth than either alone.
    /// </summary>
    public static TheoryData<string, double, double, double, double> NearMisses() => new()
    {
        // what, shift east, north, up (m), yaw (°)
        { "half a metre aside", 0.5, 0, 0, 0 },
        { "forty centimetres up", 0, 0, 0.4, 0 },
        { "turned two degrees", 0, 0, 0, 2 },
        { "a metre aside, turned back onto the facade", 1, 0, 0, -6 },
    };

    [Theory]
    [MemberData(nameof(NearMisses))]
    public void Drawn_from_a_pose_a_little_off_it_is_not_confirmed(string what, double east, double north, double up, double yaw)
    {
        var truth = Comparison.Compare(ToPose(Truth), Camera, Frame);
        var off = Comparison.Compare(ToPose(Moved(new SiteVector(east, north, up), yaw)), Camera, Frame);

        Assert.False(PoseAcceptance.ConfirmedByDrawnView(off), $"{what}: {off}");
        // The correlation must also drop by more than 0.1, so that a near miss is not refused by a
        // hair.
        Assert.True(off.MeanCorrelation < truth.MeanCorrelation - 0.1, $"{what}: {off.MeanCorrelation:0.000} against {truth.MeanCorrelation:0.000}");
    }

    [Fact]
    public void A_frame_without_texture_confirms_nothing()
    {
        // A uniform grey has no variation to correlate, so no block counts as textured and even
        // the true pose stays unconfirmed.
        var plain = new byte[Width * Height];
        Array.Fill(plain, (byte)120);
        var resemblance = Comparison.Compare(ToPose(Truth), Camera, new GrayImage(Width, Height, plain));

        Assert.Equal(0, resemblance.TexturedBlocks);
        Assert.False(PoseAcceptance.ConfirmedByDrawnView(resemblance));
    }

    [Fact]
    public void A_frame_too_small_for_one_block_is_not_drawn()
    {
        var tiny = new GrayImage(20, 20, new byte[400]);
        Assert.Equal(ViewResemblance.None, Comparison.Compare(ToPose(Truth), new QueryCamera(19, 19, 10, 10), tiny));
    }

    [Fact]
    public void A_block_drawn_plain_where_the_frame_has_texture_counts_against_the_pose()
    {
        // Two blocks a side give four blocks, and the split at size / 2 falls on a block boundary,
        // so each block is either wholly copied or wholly plain.
        const int size = RenderedViewComparison.BlockSize * 2;
        var random = new Random(3);
        var image = new byte[size * size];
        random.NextBytes(image);
        var drawn = (byte[])image.Clone();
        // The right half of the drawing is plain: half the blocks match, and those only on the left.
        for (int y = 0; y < size; y++)
            for (int x = size / 2; x < size; x++) drawn[y * size + x] = 90;

        var resemblance = RenderedViewComparison.Correlate(image, drawn, size, size);

        // Texture is judged on the frame, which is noise throughout, so the plain blocks still
        // count. Two blocks correlate at 1 and two at 0: (1 + 1 + 0 + 0) / 4 = 0.5. Leaving the
        // plain ones out would give 1.
        Assert.Equal(4, resemblance.TexturedBlocks);
        Assert.Equal(0.5, resemblance.MatchingShare, 3);
        Assert.Equal(0.5, resemblance.MeanCorrelation, 3);
    }
}
