using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// Views whose tentative matches hold only three or four right ones, all near the top: no sample
/// gathers the support to be offered, and every other pass fails too. The pose grown from the
/// right triple's neighbourhood locates them. On the real map, with the GPS reading the harness sent.
/// </summary>
public sealed class GrownPoseLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    /// <summary>
    /// Each view as the harness took it: its exposure, gamma, noise and sampling, the phone held
    /// landscape, and its GPS reading (a few metres off, 10 m accurate): the surfaces near it decide
    /// which matches come top.
    /// </summary>
    private static readonly Dictionary<string, (RenderOptions Rendering, GpsHint Gps)> Taken = new()
    {
        ["the west facade a metre away, looked down at"] = (new() { Exposure = 1.3450624459865794, Gamma = 0.8419713772563131, NoiseSigma = 1.3629629893055943, NoiseSeed = 1531785063, Supersampling = 2 },
            new GpsHint(31.231251629839864, 121.47363931760061, 10)),
        ["a dark shop window and its sign a metre away"] = (new() { Exposure = 0.7329372688117145, Gamma = 1.1020487643555035, NoiseSigma = 2.0470645060050603, NoiseSeed = 614442348 },
            new GpsHint(31.230759983418157, 121.4737372224124, 10)),
    };

    public static TheoryData<string, int, int, string> Views() => new()
    {
        // what, width, height, the true pose [R | T] row by row (site frame → camera), to the harness's own precision: the views are
        // plain enough that a pose or an exposure rounded to five places changes which weak corners are found
        { "the west facade a metre away, looked down at", 800, 450, "0.14786357907366032;0.9884678263534878;0.03267595824973553;-106.47583870435966;0.19430112469212693;0.0033617377997322284;-0.9809361710439373;2.2499913078975777;-0.9697336927873044;0.1513937085316854;-0.1915633317994891;-20.895807660680845" },
        { "a dark shop window and its sign a metre away", 800, 450, "-0.2465924170289411;-0.9688631770177438;0.022278332139297977;35.55954682473955;-0.13527203361659043;0.011647694462258606;-0.9907400305503689;1.8960087439027498;0.9596320423917997;-0.2473226140748111;-0.1339323253816838;4.436790194764161" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task The_view_is_located_from_a_pose_grown_from_its_top_matches(string what, int width, int height, string pose)
    {
        var truth = HarnessViews.Parse(pose);
        var query = HarnessViews.TurnedQuery(Caster, truth, width, height, Taken[what].Rendering, Taken[what].Gps);
        var localizer = await fixture.LocalizerAsync();
        // The grown pose of the shop window rests on one part of the frame: its drawing settles it.
        await localizer.DrawnViews!.PrepareAsync();

        var checkedPoses = new List<CheckedPose>();
        // The request's sample budget, with time to spare: the passes before give up as they do on a phone's request.
        var outcome = localizer.Locate(query, LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(5), LocateBudget.DefaultRansacIterations)), checkedPoses.Add);

        Assert.True(outcome.Located, $"{what}: {outcome.Detail}");
        Assert.True(checkedPoses.Any(p => p.Accepted && p.Pass == "grown"),
            $"{what}: accepted in the passes {string.Join(", ", checkedPoses.Where(p => p.Accepted).Select(p => p.Pass))}, not from a grown pose");
        var (position, rotation) = HarnessViews.Error(outcome.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off");
    }

    [Theory]
    [MemberData(nameof(Views))]
    public async Task The_right_triple_stands_out_by_its_neighbourhood(string what, int width, int height, string pose)
    {
        var truth = HarnessViews.Parse(pose);
        var query = HarnessViews.TurnedQuery(Caster, truth, width, height, Taken[what].Rendering, Taken[what].Gps);
        var localizer = await fixture.LocalizerAsync();
        // The first pass's keypoints: a frame with few strong corners is detected again with weaker ones.
        var features = QueryFeatures.Detect(query.Image, VisualLocalizer.QueryFeatureCount);
        if (features.Count < VisualLocalizer.FewKeypoints) features = QueryFeatures.Detect(query.Image, VisualLocalizer.QueryFeatureCount, OrbSettings.SensitiveFastThreshold);
        var near = SurfaceSelection.Near(localizer.Index.Map, localizer.Geo.ToSite(query.Gps!.Latitude, query.Gps.Longitude), query.Gps.Accuracy);
        var tentative = DescriptorMatcher.Match(features, localizer.Index, near, features.Strongest(VisualLocalizer.IndexedFeatureCount));
        var truePose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        int right = tentative.Count(m => PoseRefiner.ResidualPixels(truePose, m, query.Camera) <= 6);

        var seeds = SeedGrowth.Search(tentative, features, localizer.Index, query.Camera, near, groundZ: 0, LocateDeadline.Start(LocateBudget.Unlimited)).ToList();

        Assert.True(right <= 6, $"{what}: {right} of {tentative.Count} tentative matches are right: no view for this test");
        Assert.NotEmpty(seeds);
        var (position, rotation) = HarnessViews.Error(seeds[0].Pose, truth);
        // Close enough for the guided rounds that follow to pull it in.
        Assert.True(position < 0.25 && rotation < 3, $"{what}: the best-supported seed ({seeds[0].NeighbourhoodSupport} around its triple) is {position * 100:0.0} cm, {rotation:0.00}° off");
        Assert.True(seeds[0].Support.Count >= 40, $"{what}: the grown pose has only {seeds[0].Support.Count} agreeing matches");
    }
}
