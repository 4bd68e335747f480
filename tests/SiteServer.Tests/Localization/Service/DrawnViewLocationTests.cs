using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// Views whose matches bunch in a few cells of the frame (a textured corner, the rest far or
/// plain): the matches alone leave the pose open, the site drawn from it settles it.
/// </summary>
public sealed class DrawnViewLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    public static TheoryData<string, int, int, string> Views() => new()
    {
        // what, width, height, the true pose [R | T] row by row (site frame → camera)
        { "a shop front close by, the street beyond", 450, 800,
            "-0.99659;0.05802;0.05868;-15.06156;-0.07033;-0.22527;-0.97175;17.73551;-0.04316;-0.97257;0.22859;72.79132" },
        { "the cross street's corner", 450, 800,
            "0.18611;0.98199;0.0324;-138.26947;-0.17926;0.06636;-0.98156;-8.37975;-0.96604;0.17687;0.18839;-29.70404" },
        { "down the street over the carriageway", 450, 800,
            "-0.98418;-0.17687;0.00996;4.39988;0.03945;-0.27364;-0.96102;22.10604;0.1727;-0.94543;0.27629;70.75417" },
        { "a street end seen askew", 800, 450,
            "0.88621;-0.45798;-0.06985;49.6549;-0.02871;0.0962;-0.99495;-6.01599;0.46239;0.88374;0.07211;-61.10499" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task A_view_the_matches_leave_open_is_located_by_the_drawn_site(string what, int width, int height, string pose) =>
        // Confirmed by its drawing, and then answered as it stands or polished on the drawing's corners.
        await AssertLocatedByTheDrawing(what, width, height, pose, "located: the drawn view", "located: refitted on the drawn view's corners");

    /// <summary>
    /// Shop windows close by, texture in one corner only: the matches' pose is a little off, so
    /// the site drawn from it does not quite fit (0.93); refitted on the drawing's corners it does.
    /// </summary>
    [Fact]
    public async Task A_view_drawn_a_little_off_is_located_by_refitting_on_the_drawings_corners() =>
        await AssertLocatedByTheDrawing("shop windows close by", 800, 450,
            "-0.961;0.27028;-0.05856;-29.4872;0.11217;0.18739;-0.97586;-11.00219;-0.25278;-0.94437;-0.2104;65.55959",
            "located: refitted on the drawn view's corners");

    /// <summary>
    /// A side street's end wall, its matches in three cells of the frame: taken as its drawing
    /// resembles the frame, though a degree and a half off on the harness; polished on the
    /// drawing's corners, the refit is answered.
    /// </summary>
    [Fact]
    public async Task A_pose_answered_from_a_corner_of_the_frame_is_polished_on_its_drawings_corners()
    {
        const string what = "a side street's end wall";
        const int width = 800, height = 450;
        const string pose = "-0.01101;0.99724;-0.07336;-113.95088;0.13552;-0.0712;-0.98821;10.6374;-0.99071;-0.02083;-0.13436;-2.16008";
        var truth = HarnessViews.Parse(pose);
        var (query, withDrawing, matchesOnly) = await Prepare(truth, width, height, new RenderOptions { Exposure = 0.8, Gamma = 1.15, NoiseSigma = 3, NoiseSeed = 2, Supersampling = 2 });

        var unpolished = matchesOnly.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));
        var located = withDrawing.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));

        Assert.True(located.Located, $"{what}: {located.Detail}");
        Assert.StartsWith("located: refitted on the drawn view's corners", located.Detail, StringComparison.Ordinal);
        var (position, rotation) = HarnessViews.Error(located.Pose!, truth);
        var (before, beforeRotation) = unpolished.Pose is { } p ? HarnessViews.Error(p, truth) : (double.NaN, double.NaN);
        Assert.True(position < 0.10 && rotation < 1,
            $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off; by the matches alone {before * 100:0.0} cm, {beforeRotation:0.00}° ({unpolished.Detail})");
    }

    private async Task<(LocateQuery Query, VisualLocalizer WithDrawing, VisualLocalizer MatchesOnly)> Prepare(SiteCameraPose truth, int width, int height,
        RenderOptions? options = null)
    {
        var query = HarnessViews.Query(Caster, truth, width, height, options ?? new RenderOptions { Exposure = 1.1, NoiseSigma = 2, NoiseSeed = 9 }, gpsAtTruth: false);
        var withDrawing = await fixture.LocalizerAsync();
        await withDrawing.DrawnViews!.PrepareAsync();
        return (query, withDrawing, new VisualLocalizer(withDrawing.Index, SiteDefinition.LoadDefault().Geo));
    }

    private async Task AssertLocatedByTheDrawing(string what, int width, int height, string pose, params string[] hows)
    {
        var truth = HarnessViews.Parse(pose);
        var (query, withDrawing, matchesOnly) = await Prepare(truth, width, height);

        var refused = matchesOnly.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));
        var located = withDrawing.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));

        Assert.False(refused.Located, $"{what}: located by its matches alone ({refused.Detail})");
        Assert.True(located.Located, $"{what}: {located.Detail}");
        Assert.True(hows.Any(how => located.Detail.StartsWith(how, StringComparison.Ordinal)), $"{what}: {located.Detail}");
        var (position, rotation) = HarnessViews.Error(located.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off");
    }
}
