/*
 * Runs the whole localizer against a synthetic street. Each positive case renders the street's
 * planes from a known pose, hands the image and camera to Locate, and compares the pose found with
 * the true one. The other cases feed a misleading GPS hint, a wrong focal length, or images that
 * show no street, and check that the answer is still right or is refused.
 */
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;
using SiteServer.Tests.Localization.Fixtures;

namespace SiteServer.Tests.Localization;

public sealed class VisualLocalizerTests
{
    /// <summary>
    /// xUnit creates a new class instance for each case; being static, this one localizer serves
    /// them all.
    /// </summary>
    private static readonly VisualLocalizer Localizer = new(SyntheticStreet.Index, SyntheticStreet.Geo);

    private static QueryCamera Camera(int width, int height)
    {
        // The focal length is 1450 px for a long side of 1920 and scales with the image: 800 px
        // gives about 604. The principal point counts pixel centres as whole numbers, so a width
        // of 800 puts it at 399.5.
        double f = 1450.0 * Math.Max(width, height) / 1920;
        return new QueryCamera(f, f, (width - 1) / 2.0, (height - 1) / 2.0);
    }

    public static TheoryData<double, double, double, double, int, int> Views() => new()
    {
        // x, y, heading, pitch, width, height
        { 0, 10, 80, 0, 800, 450 },       // across the street at the east wall, obliquely
        { -3, 20, 95, 8, 800, 450 },
        { 3.5, 30, -70, -5, 450, 800 },   // portrait, at the west wall
        { 1, 5, 30, 5, 800, 450 },        // down the street, both walls steeply
        { -4, 15, 125, -8, 450, 800 },
        { 4, 36, 200, 12, 800, 450 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_view_of_the_street_is_located_within_centimetres(double x, double y, double heading, double pitch, int width, int height)
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(x, y, 1.6), heading, pitch);
        var camera = Camera(width, height);
        var image = PlaneViewRenderer.Render(SyntheticStreet.Planes, truth, camera, width, height);
        // No GPS hint is given, so the position must come from the image alone.
        var outcome = Localizer.Locate(new LocateQuery(image, camera, null));

        Assert.True(outcome.Located, outcome.Detail);
        // Position and rotation are judged separately, since a small error in one can go with a
        // large error in the other.
        double position = SiteVector.Distance(outcome.Pose!.Center, truth.Center);
        double rotation = Rotations.AngleBetweenDegrees(outcome.Pose.R, truth.R.ToArray());
        Assert.True(position < 0.05, $"{position:0.000} m off ({outcome.Inliers} inliers)");
        Assert.True(rotation < 0.3, $"{rotation:0.000}° off");
        Assert.True(outcome.Inliers >= PoseAcceptance.MinInliers);
    }

    [Fact]
    public void A_gps_reading_far_off_the_street_still_locates_by_searching_everything()
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 10, 1.6), 80, 0);
        var camera = Camera(800, 450);
        var image = PlaneViewRenderer.Render(SyntheticStreet.Planes, truth, camera, 800, 450);
        // This point is about 1030 m from the street's origin (500 m and 900 m along the axes), so
        // a search held to the hint's surroundings would not find the view.
        var away = SyntheticStreet.Geo.ToGeo(new SiteVector(500, -900, 0));
        var outcome = Localizer.Locate(new LocateQuery(image, camera, new GpsHint(away.Latitude, away.Longitude, 5)));
        Assert.True(outcome.Located, outcome.Detail);
        Assert.True(SiteVector.Distance(outcome.Pose!.Center, truth.Center) < 0.05);
    }

    [Fact]
    public void A_view_sent_with_the_full_frames_focal_length_is_not_located()
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 10, 1.6), 80, 0);
        var camera = Camera(450, 800);
        var image = PlaneViewRenderer.Render(SyntheticStreet.Planes, truth, camera, 450, 800);
        // The control: with its true focal length this image is located, so the refusal below can
        // only come from the changed one.
        Assert.True(Localizer.Locate(new LocateQuery(image, camera, null)).Located);
        // 1450 px is about 2.4 times the 604 px the image was rendered with. The refusal must also
        // name the intrinsics, so that the caller learns what to correct.
        var outcome = Localizer.Locate(new LocateQuery(image, camera with { Fx = 1450, Fy = 1450 }, null));
        Assert.False(outcome.Located, outcome.Detail);
        Assert.Contains("intrinsics", outcome.Detail);
    }

    public static TheoryData<string> Featureless() => ["blank", "sky", "noise"];

    [Theory]
    [MemberData(nameof(Featureless))]
    public void An_image_without_the_street_is_not_located(string kind)
    {
        const int w = 800, h = 450;
        var pixels = new byte[w * h];
        var random = new Random(5);
        // The sky is a smooth ramp from 150 at the top to 229 at the bottom. Noise is full of
        // texture, but none of it the street's; the fixed seed repeats the same image on each run.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pixels[y * w + x] = kind switch
                {
                    "blank" => 128,
                    "sky" => (byte)(150 + 80 * y / h),
                    _ => (byte)random.Next(256),
                };
        var outcome = Localizer.Locate(new LocateQuery(new GrayImage(w, h, pixels), Camera(w, h), null));
        Assert.False(outcome.Located, outcome.Detail);
    }
}
