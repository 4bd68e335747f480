using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// A plain facade seen from a metre or two, whose texture recurs down the street: its right map
/// features are seldom the nearest descriptors near the GPS reading, so the ratio test keeps a
/// few of them, none of them in a triple among the top matches, and every pass fails. Matched
/// region by region they gather in one part of the street, and a pose grown from a triple there
/// locates the view. On the real map, taken as the harness took it.
/// </summary>
public sealed class RegionalMatchLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    private static readonly RenderOptions Rendering = new()
    {
        Exposure = 1.1061929829680328, Gamma = 1.2110401747566835, NoiseSigma = 1.7290509365168636, NoiseSeed = 82916638, Supersampling = 1,
    };

    private static readonly GpsHint Gps = new(31.231055886627182, 121.47353515347828, 10);

    /// <summary>The true pose [R | T] to the harness's own precision: the frame is plain enough that rounding it changes its weak corners.</summary>
    private const string Truth = "0.0007084939137725933;0.99821323337056;-0.059748127671634406;-68.02026052671519;-0.14121769225690775;-0.05904950720865497;" +
        "-0.988215927362056;4.978811856547469;-0.9899783136160143;0.009137637676488456;0.14092353298042798;-5.697574455783201";

    private static (SiteCameraPose Truth, LocateQuery Query) View()
    {
        var truth = HarnessViews.Parse(Truth);
        return (truth, HarnessViews.TurnedQuery(Caster, truth, 800, 450, Rendering, Gps));
    }

    [Fact]
    public async Task The_best_region_holds_the_right_matches_the_ratio_test_dropped()
    {
        var (truth, query) = View();
        var localizer = await fixture.LocalizerAsync();
        var features = QueryFeatures.Detect(query.Image, VisualLocalizer.QueryFeatureCount);
        var near = SurfaceSelection.Near(localizer.Index.Map, localizer.Geo.ToSite(Gps.Latitude, Gps.Longitude), Gps.Accuracy);
        var strongest = features.Strongest(VisualLocalizer.IndexedFeatureCount);
        var truePose = new CameraPose(truth.R.ToArray(), [truth.T.X, truth.T.Y, truth.T.Z]);
        int Right(IEnumerable<Correspondence> matches) => matches.Count(m => PoseRefiner.ResidualPixels(truePose, m, query.Camera) <= 6);

        var tentative = DescriptorMatcher.Match(features, localizer.Index, near, strongest);
        var regions = RegionalMatcher.Match(features, localizer.Index, near, strongest, null);

        Assert.True(Right(tentative.Take(SeedGrowth.TopMatches)) < 3,
            $"{Right(tentative.Take(SeedGrowth.TopMatches))} of the top tentative matches are right: no view for this test");
        Assert.NotEmpty(regions);
        Assert.InRange(regions.Count, 1, RegionalMatcher.MaxRegions);
        Assert.All(regions, r => Assert.Equal(r.Count, r.Select(m => m.Keypoint).Distinct().Count()));
        var best = regions[0];
        Assert.True(Right(best) >= 8 && Right(best) * 3 >= best.Count,
            $"the best region holds {Right(best)} right matches of {best.Count}; the regions: {string.Join(", ", regions.Select(r => $"{Right(r)} of {r.Count}"))}");
        Assert.True(Right(best.Take(SeedGrowth.RegionTopMatches)) >= 3, $"only {Right(best.Take(SeedGrowth.RegionTopMatches))} right among the region's top matches");
    }

    [Fact]
    public async Task The_view_is_located_from_a_pose_grown_in_its_region()
    {
        var (truth, query) = View();
        var localizer = await fixture.LocalizerAsync();
        await localizer.DrawnViews!.PrepareAsync();

        var checkedPoses = new List<CheckedPose>();
        // The request's sample budget, with time to spare: the passes before give up as they do on a phone's request.
        var outcome = localizer.Locate(query, LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(5), LocateBudget.DefaultRansacIterations)), checkedPoses.Add);

        Assert.True(outcome.Located, outcome.Detail);
        Assert.True(checkedPoses.Any(p => p.Accepted && p.Pass == "grown"),
            $"accepted in the passes {string.Join(", ", checkedPoses.Where(p => p.Accepted).Select(p => p.Pass))}, not from a grown pose");
        var (position, rotation) = HarnessViews.Error(outcome.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{position * 100:0.0} cm, {rotation:0.00}° off");
    }
}
