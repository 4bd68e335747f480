using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// A view down the street from its middle, tilted up: half a million map points lie in view, most
/// of them far and small, so the rival focal length's guided comparison on its usual sample found
/// 30 matches for a focal length 0.77 times the one sent against 26 for the right pose, and
/// refused it (RANSAC offered the same pose three more times before a count went its way). On
/// every map point in view the two counts are 231 and 229. On the real map, taken as the harness took it.
/// </summary>
public sealed class FocalLengthRivalSampleTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    private static readonly RenderOptions Rendering = new()
    {
        Exposure = 1.2653960320238937, Gamma = 1.242239308376908, NoiseSigma = 3.5505646595501177, NoiseSeed = 1534423941, Supersampling = 2,
    };

    private static readonly GpsHint Gps = new(31.23112130209883, 121.47352537296804, 10);

    private const string Truth = "0.9795391110617708;-0.19972569723710087;-0.02475430797800496;26.235592910784483;0.038304236117869275;0.305770001249722;" +
        "-0.9513345845869222;-22.019285575204414;0.1975750879937613;0.9309212384508686;0.3071640154792851;-71.1061552998398";

    [Fact]
    public async Task A_close_count_on_a_deep_view_is_decided_on_a_larger_sample_and_the_first_right_pose_is_answered()
    {
        var truth = HarnessViews.Parse(Truth);
        var query = HarnessViews.TurnedQuery(Caster, truth, 800, 450, Rendering, Gps);
        var localizer = await fixture.LocalizerAsync();
        await localizer.DrawnViews!.PrepareAsync();

        var checkedPoses = new List<CheckedPose>();
        var outcome = localizer.Locate(query, LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(5), LocateBudget.DefaultRansacIterations)), checkedPoses.Add);

        Assert.True(outcome.Located, outcome.Detail);
        var (position, rotation) = HarnessViews.Error(outcome.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{position * 100:0.0} cm, {rotation:0.00}° off");
        var first = checkedPoses[0];
        Assert.True(first.Accepted, $"the first pose checked was refused: {first.Verdict}");
        Assert.True(first.Rival is { Guided: true, RivalWins: false }, $"verdict {first.Rival}");
        Assert.True(first.Rival!.Sampled > FocalLengthRival.SampledMapPoints && first.Rival.Own >= 50,
            $"decided on {first.Rival.Sampled} map points with {first.Rival.Own} matches");
    }
}
