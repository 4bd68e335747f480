using Site;
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization;

public sealed class PoseAcceptanceTests
{
    private static CameraPose PoseOf(SiteCameraPose pose) => new(pose.R.ToArray(), [pose.T.X, pose.T.Y, pose.T.Z]);

    [Theory]
    [InlineData(1.6, 0, 0, true)]
    [InlineData(1.6, 15, 0, true)]
    [InlineData(0.3, 0, 0, false)]
    [InlineData(4.5, 0, 0, false)]
    [InlineData(1.6, 70, 0, false)]
    [InlineData(1.6, 0, 35, false)]
    public void Only_a_phone_held_upright_at_eye_height_is_plausible(double height, double pitch, double roll, bool plausible)
    {
        var level = SiteCameraPose.FromHeadingPitch(new SiteVector(1, 20, height), 30, pitch);
        // Roll about the viewing direction.
        var rolled = SiteCameraPose.FromCenterAndRotation(level.Center, RollAbout(level, roll));
        Assert.Equal(plausible, PoseAcceptance.IsPlausible(PoseOf(rolled), groundZ: 0));
    }

    [Theory]
    [InlineData(4.5, 0, 0, true)]
    [InlineData(4.5, 0, 0, false, 1.0)]
    [InlineData(1.6, 0, 35, false)]
    [InlineData(1.6, 0, 25, true)]
    public void Margins_widen_the_held_phone_bounds_for_a_rough_pose(double height, double pitch, double roll, bool plausible, double heightMargin = 2.0)
    {
        var level = SiteCameraPose.FromHeadingPitch(new SiteVector(1, 20, height), 30, pitch);
        var rolled = SiteCameraPose.FromCenterAndRotation(level.Center, RollAbout(level, roll));
        Assert.Equal(plausible, PoseAcceptance.IsPlausible(PoseOf(rolled), groundZ: 0, heightMargin, tiltMarginDegrees: 10));
    }

    private static SiteMatrix3 RollAbout(SiteCameraPose pose, double degrees)
    {
        // In camera axes a roll turns x and y about z; the site → camera rotation is then Rz · R.
        double a = degrees * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        var rz = SiteMatrix3.FromRows(new SiteVector(c, s, 0), new SiteVector(-s, c, 0), new SiteVector(0, 0, 1));
        return rz * pose.Rotation;
    }

    [Fact]
    public void Matches_bunched_in_a_corner_of_the_frame_are_no_location()
    {
        var bunched = Enumerable.Range(0, 60).Select(i => new Correspondence(i, i, 10 + i % 8 * 20, 10 + i / 8 * 20, 0, 0, 0, 1)).ToList();
        var spread = Enumerable.Range(0, 64).Select(i => new Correspondence(i, i, 25 + i % 8 * 100, 14 + i / 8 * 56, 0, 0, 0, 1)).ToList();
        int few = PoseAcceptance.CoveredCells(bunched, 800, 450), many = PoseAcceptance.CoveredCells(spread, 800, 450);
        Assert.True(few < PoseAcceptance.MinCoveredCells, $"{few} cells");
        Assert.Equal(16, many);
        Assert.False(PoseAcceptance.Accept(60, 1.0, 0.01, few));
        Assert.True(PoseAcceptance.Accept(64, 1.0, 0.01, many));
    }

    /// <summary>Inliers, covered cells, accepted: a pose few matches support must spread them wider.</summary>
    [Theory]
    [InlineData(108, 6, false)]   // a near miss on a far view, 33 cm and 2° off
    [InlineData(108, 7, true)]
    [InlineData(149, 6, false)]
    [InlineData(150, 6, true)]
    [InlineData(400, 5, true)]
    [InlineData(400, 4, false)]
    public void A_pose_with_few_inliers_needs_them_spread_over_more_of_the_frame(int inliers, int cells, bool accepted) =>
        Assert.Equal(accepted, PoseAcceptance.Accept(inliers, 1.3, 0.02, cells));

    [Theory]
    [InlineData(298, 14, 2.52, true)]    // a right pose in a soft, dark frame, centre ±4 mm
    [InlineData(298, 14, 3.05, false)]
    [InlineData(199, 14, 2.52, false)]   // too few inliers for the looser bar
    [InlineData(298, 11, 2.52, false)]   // nor spread widely enough
    [InlineData(79, 5, 2.70, false)]     // the one wrong pose past 2.5 px on the harness
    [InlineData(120, 8, 2.45, true)]
    public void Only_a_pose_fitted_all_over_the_frame_may_have_residuals_past_the_usual_rms(int inliers, int cells, double rms, bool accepted) =>
        Assert.Equal(accepted, PoseAcceptance.Accept(inliers, rms, 0.005, cells));

    [Fact]
    public void A_loosely_pinned_pose_needs_many_close_fitting_inliers()
    {
        Assert.False(PoseAcceptance.Accept(100, 1.2, 0.04, 12));
        Assert.False(PoseAcceptance.Accept(300, 1.8, 0.04, 12));
        Assert.True(PoseAcceptance.Accept(300, 1.2, 0.04, 12));
        Assert.False(PoseAcceptance.Accept(300, 1.2, 0.06, 12));
    }

    /// <summary>
    /// The looser centre allowance needs inliers at a range of depths: on one facade seen square
    /// on, distance trades against focal length (a pose 5.7 m off with a focal length 1.3 times
    /// too long had 994 inliers, ±4.25 cm and a depth spread of 0.007).
    /// </summary>
    [Fact]
    public void A_loosely_pinned_pose_on_one_facade_seen_square_on_is_refused()
    {
        Assert.False(PoseAcceptance.Accept(994, 1.38, 0.0425, 8, depthSpread: 0.007));
        Assert.True(PoseAcceptance.Accept(994, 1.38, 0.0425, 8, depthSpread: 0.5));
        // Within the strict allowance depth does not matter.
        Assert.True(PoseAcceptance.Accept(994, 1.38, 0.03, 8, depthSpread: 0.007));
    }

    [Fact]
    public void Depth_spread_is_near_zero_square_on_to_a_facade_and_grows_along_a_street()
    {
        var pose = new CameraPose([1, 0, 0, 0, 1, 0, 0, 0, 1], [0, 0, 0]);
        var facade = Enumerable.Range(0, 50).Select(i => new Correspondence(i, i, 0, 0, i % 10 - 5, i / 10 - 2, 8, 1)).ToList();
        var street = Enumerable.Range(0, 50).Select(i => new Correspondence(i, i, 0, 0, 3, 0, 4 + i, 1)).ToList();
        Assert.Equal(0, PoseAcceptance.DepthSpread(pose, facade), 9);
        // Depths 4..53 m: the 10th and 90th percentiles are 9 and 48 m.
        Assert.Equal(Math.Log(48.0 / 9.0), PoseAcceptance.DepthSpread(pose, street), 9);
    }

    [Theory]
    [InlineData(604.17, 604.17, 450, 800, true)]    // the phone's 1450 px scaled to an 800 px long side: 67°
    [InlineData(604.17, 604.17, 800, 450, true)]
    [InlineData(1450, 1450, 450, 800, false)]       // the full frame's focal length sent unscaled: 31°
    [InlineData(1450, 1450, 800, 450, false)]
    [InlineData(1450, 1450, 1920, 1080, true)]      // the full frame itself
    [InlineData(300, 300, 800, 450, true)]          // 106°, a wide lens
    [InlineData(250, 250, 800, 450, false)]         // 116°
    [InlineData(604.17, 800, 450, 800, false)]      // not square pixels
    public void Only_intrinsics_a_phone_camera_has_for_the_image_sent_are_plausible(double fx, double fy, int width, int height, bool plausible) =>
        Assert.Equal(plausible, PoseAcceptance.ImplausibleCamera(fx, fy, width, height) is null);
}
