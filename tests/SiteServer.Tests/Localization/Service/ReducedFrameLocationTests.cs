using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Pose;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// Walls a metre or so away, magnified past the top of the keypoint pyramid: the full frame's
/// keypoints give too few matches for any pose, those of the frame reduced to a half, a third
/// and a quarter of its size locate it. On the real map, the GPS reading at the true spot.
/// </summary>
public sealed class ReducedFrameLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    public static TheoryData<string, int, int, string> Views() => new()
    {
        // what, width, height, the true pose [R | T] row by row (site frame → camera)
        { "a shop's shelves 1.5 m away", 800, 450,
            "-0.05322;-0.99857;-0.0057;89.87462;-0.02398;0.00698;-0.99969;1.1657;0.99829;-0.05307;-0.02432;0.34209" },
        { "a street end's wall close by", 450, 800,
            "0.78465;0.61826;-0.04567;-95.4567;-0.05306;-0.00642;-0.99857;2.91905;-0.61767;0.78595;0.02777;-119.485" },
        { "a cross street's end wall close by", 800, 450,
            "0.17221;-0.98425;0.03994;68.09781;-0.07576;-0.05366;-0.99568;7.12295;0.98214;0.16844;-0.0838;-32.73541" },
        { "a shop front 1.1 m away, turned 25° along it", 800, 450,
            "0.41717;-0.90881;0.00504;106.52787;-0.07604;-0.04043;-0.99628;6.85196;0.90564;0.41524;-0.08598;-53.91681" },
        { "a shop front 1.2 m away, looked up at", 800, 450,
            "-0.25591;-0.96658;-0.01496;38.87703;0.22726;-0.04511;-0.97279;2.0567;0.93961;-0.25235;0.23121;4.98631" },
        { "a facade 1.2 m away, looked down at", 450, 800,
            "0.05599;0.99784;-0.03436;-105.60421;0.20933;-0.04538;-0.97679;7.24361;-0.97624;0.04749;-0.21141;-9.37286" },
        { "a shop front 1.1 m away", 800, 450,
            "-0.14105;-0.98654;-0.08277;133.60373;-0.02073;0.08653;-0.99603;-9.70769;0.98979;-0.13877;-0.03265;13.9042" },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task The_view_is_located_from_the_reduced_frames_keypoints(string what, int width, int height, string pose)
    {
        var truth = HarnessViews.Parse(pose);
        var query = HarnessViews.Query(Caster, truth, width, height, new RenderOptions { Exposure = 1.1, NoiseSigma = 2, NoiseSeed = 9 }, gpsAtTruth: true);
        var localizer = await fixture.LocalizerAsync();

        var checkedPoses = new List<CheckedPose>();
        var outcome = localizer.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited), checkedPoses.Add);

        Assert.True(outcome.Located, $"{what}: {outcome.Detail}");
        Assert.True(checkedPoses.Any(p => p.Accepted && p.Pass == "reduced"),
            $"{what}: accepted in the passes {string.Join(", ", checkedPoses.Where(p => p.Accepted).Select(p => p.Pass))}, not the reduced one");
        var (position, rotation) = HarnessViews.Error(outcome.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off");
    }
}
