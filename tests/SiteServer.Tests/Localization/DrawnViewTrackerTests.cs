using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization;

/// <summary>
/// Corners of the site drawn from a pose, found again in the frame, are the frame's own view of
/// those site points: refitted on them, a pose a little off comes back to the one the frame was
/// taken at.
/// </summary>
public sealed class DrawnViewTrackerTests
{
    private const int Width = 800, Height = 450;
    private const double Focal = 1450.0 * Width / 1920;
    private static readonly SiteRayCaster Caster = ShopFrontViews.Caster;
    private static readonly RenderedViewComparison Drawing = new(Caster);
    // OpenCV's convention: the centre of a frame of even size lies between two pixels.
    private static readonly QueryCamera Camera = new(Focal, Focal, (Width - 1) / 2.0, (Height - 1) / 2.0);

    /// <summary>Seven metres from a shop front, looking along it a little: facade, ground and neighbours in view.</summary>
    private static readonly SiteCameraPose Truth = ShopFrontViews.Looking(7, 3, 2.5);

    private static readonly GrayImage Frame = new(Width, Height, Caster.RenderLuminance(Truth,
        new CameraIntrinsics(Width, Height, Focal, Focal, Width / 2.0, Height / 2.0),
        new RenderOptions { Exposure = 1.25, Gamma = 0.9, NoiseSigma = 2, NoiseSeed = 4, Supersampling = 2 }));

    private static CameraPose ToPose(SiteCameraPose pose) => ShopFrontViews.ToPose(pose);

    private static List<Correspondence> Track(SiteCameraPose from) =>
        Drawing.Track(Drawing.Draw(ToPose(from), Camera, Frame) ?? throw new InvalidOperationException("not drawn"));

    [Fact]
    public void Corners_tracked_from_the_true_pose_land_where_the_frame_shows_their_site_points()
    {
        var tracked = Track(Truth);

        Assert.True(tracked.Count >= PoseAcceptance.MinTrackedCorners, $"{tracked.Count} corners tracked");
        var residuals = tracked.Select(c => PoseRefiner.ResidualPixels(ToPose(Truth), c, Camera)).Order().ToList();
        // Half a pixel of the full frame at the median: the reduced images' pixel centres are accounted for.
        Assert.True(residuals[residuals.Count / 2] < 0.5, $"median residual {residuals[residuals.Count / 2]:0.00} px");
        Assert.True(PoseAcceptance.CoveredCells(tracked, Width, Height) >= 8, $"{PoseAcceptance.CoveredCells(tracked, Width, Height)} cells");
    }

    public static TheoryData<string, double, double, double, double> Offsets() => new()
    {
        // what, shift east, north, up (m), yaw (°)
        { "turned a degree and a half", 0, 0, 0, 1.5 },
        { "thirty centimetres aside", 0.3, 0, 0, 0 },
        { "twenty centimetres down, turned back a degree", -0.1, 0.1, -0.2, -1 },
    };

    [Theory]
    [MemberData(nameof(Offsets))]
    public void Refitted_on_the_corners_of_its_drawing_a_pose_a_little_off_comes_back(string what, double east, double north, double up, double yaw)
    {
        var off = ShopFrontViews.Moved(Truth, new SiteVector(east, north, up), yaw);
        var tracked = Track(off);

        var refit = PoseRefiner.Refine(ToPose(off), tracked, Camera);

        double before = SiteVector.Distance(off.Center, Truth.Center);
        double position = SiteVector.Distance(refit.Center, Truth.Center);
        double rotation = Rotations.AngleBetweenDegrees(refit.R, Truth.R.ToArray());
        Assert.True(position < 0.03 && rotation < 0.2, $"{what}: {before * 100:0} cm off before, {position * 100:0.0} cm and {rotation:0.000}° after, from {tracked.Count} corners");
    }

    [Fact]
    public void A_plain_frame_gives_no_corners()
    {
        var plain = new byte[Width * Height];
        Array.Fill(plain, (byte)128);
        var drawn = Drawing.Draw(ToPose(Truth), Camera, new GrayImage(Width, Height, plain))!;

        Assert.Empty(Drawing.Track(drawn));
    }
}
