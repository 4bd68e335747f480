/*
 * Renders close-up walls from known poses on the real map and checks that the localizer accepts a
 * pose in its "reduced" pass and in no other. Each row of Views supplies a true pose, from which
 * the test draws a noisy frame, builds a query with a GPS hint at the true spot and calls Locate
 * directly, without HTTP. The poses reported through the callback show which pass succeeded, and
 * the outcome is then measured against the truth.
 */
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// Walls a metre or so away, magnified past the top of the keypoint pyramid: the full frame's
/// keypoints find too few matches, those of the frame reduced to half its size locate it.
/// On the real map.
/// </summary>
public sealed class CloseWallLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static readonly SiteRayCaster Caster = new(SiteDefinition.LoadDefault());

    public static TheoryData<string, int, int, string> Views() => new()
    {
        // what, width, height, the true pose [R | T] row by row (site frame → camera)
        { "a shop's shelves 1.5 m away", 800, 450,
            "-0.05322;-0.99857;-0.0057;89.87462;-0.02398;0.00698;-0.99969;1.1657;0.99829;-0.05307;-0.02432;0.34209" },
        { "a shop front 1.5 m away, turned along it", 800, 450,
            "0.27514;-0.9614;0.00373;21.26865;0.1697;0.04475;-0.98448;-0.00039;0.94631;0.2715;0.17546;-10.9155" },
        { "a facade 1.1 m away, looked down at", 450, 800,
            "-0.19142;0.98059;0.04242;-95.9645;0.20389;0.08201;-0.97555;-5.34189;-0.9601;-0.17809;-0.21563;12.86464" },
        { "a facade 1.1 m away, askew and looked up at", 800, 450,
            "-0.41812;0.90586;-0.0677;-106.4286;-0.15684;-0.1454;-0.97686;17.68915;-0.89475;-0.39783;0.20287;41.11331" },
        { "a shop front 1.3 m away, turned 40° along it and looked up at", 450, 800,
            "0.644;-0.76492;0.0126;61.65396;0.22946;0.17742;-0.95701;-14.67333;0.7298;0.61921;0.28977;-56.25257" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_wall_close_by_is_located_from_the_half_size_frames_keypoints(string what, int width, int height, string pose)
    {
        var truth = HarnessPoses.Parse(pose);
        // The focal length scales with the longer side, so 800 × 450 and 450 × 800 both get 1450 ×
        // 800 / 1920 ≈ 604.17 px.
        double f = 1450.0 * Math.Max(width, height) / 1920;
        var intrinsics = new CameraIntrinsics(width, height, f, f, width / 2.0, height / 2.0);
        var image = new GrayImage(width, height, Caster.RenderLuminance(truth, intrinsics, new RenderOptions { Exposure = 1.1, NoiseSigma = 2, NoiseSeed = 9 }));
        var at = Caster.Site.Geo.ToGeo(truth.Center);
        // The query's principal point lies half a pixel before the renderer's, 399.5 against 400
        // for a width of 800, as it does when pixel centres are counted from 0 instead of 0.5.
        var query = new LocateQuery(image, new QueryCamera(f, f, (width - 1) / 2.0, (height - 1) / 2.0), new GpsHint(at.Latitude, at.Longitude, 10));
        var map = (LocalizationMap)fixture.Server.Host.Services.GetService(typeof(LocalizationMap))!;
        var localizer = await map.GetLocalizerAsync();
        await localizer.DrawnViews!.PrepareAsync();

        var checkedPoses = new List<CheckedPose>();
        // The unlimited budget keeps a slow machine from cutting the search short before the
        // reduced pass.
        var outcome = localizer.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited), checkedPoses.Add);

        Assert.True(outcome.Located, $"{what}: {outcome.Detail}");
        // A pose accepted in another pass would mean that the view no longer exercises the
        // half-size frame, even if the answer were right.
        Assert.DoesNotContain(checkedPoses, p => p.Accepted && p.Pass != "reduced");
        Assert.Contains(checkedPoses, p => p.Accepted && p.Pass == "reduced");
        double position = SiteVector.Distance(outcome.Pose!.Center, truth.Center);
        double rotation = Rotations.AngleBetweenDegrees(outcome.Pose.R, truth.R.ToArray());
        Assert.True(position < 0.10 && rotation < 1, $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off");
    }
}
