using Site;
using SiteServer.Localization.Budget;

namespace SiteServer.Tests.Localization.Service;

/// <summary>
/// A view whose first pose passes every rule yet is degrees off, its matches finding the focal
/// length a few per cent off the one sent: refitted on the corners of the site drawn from it, the
/// refit is answered instead. On the real map, the GPS reading at the true spot.
/// </summary>
public sealed class FocalLengthOffLocationTests(LocalizationServer fixture) : IClassFixture<LocalizationServer>
{
    private static SiteRayCaster Caster => ShopFrontViews.Caster;

    /// <summary>
    /// A harness view (true pose and rendering as the harness made it): a shop's shelves beside a
    /// brick pier, close by. Answered as it stood, its first pose was 10.4 cm and 3.3° off, with 127
    /// inliers in 9 cells and the focal length found 3.8 % short.
    /// </summary>
    [Fact]
    public async Task A_fit_to_the_wrong_repeat_of_shop_shelves_is_answered_from_its_refit()
    {
        const string what = "a shop's shelves beside a brick pier";
        const int width = 450, height = 800;
        var truth = HarnessViews.Parse("0.07616;0.99473;-0.06867;-35.25833;-0.17349;-0.0546;-0.98332;2.62861;-0.98189;0.08681;0.16842;-7.47984");
        var rendering = new RenderOptions { Exposure = 0.9024113107716718, Gamma = 0.9103545890703586, NoiseSigma = 3.09331131544584, NoiseSeed = 1178428562 };
        var query = HarnessViews.Query(Caster, truth, width, height, rendering, gpsAtTruth: true);
        var localizer = await fixture.LocalizerAsync();
        await localizer.DrawnViews!.PrepareAsync();

        var outcome = localizer.Locate(query, LocateDeadline.Start(LocateBudget.Unlimited));

        Assert.True(outcome.Located, $"{what}: {outcome.Detail}");
        var (position, rotation) = HarnessViews.Error(outcome.Pose!, truth);
        Assert.True(position < 0.10 && rotation < 1, $"{what}: {position * 100:0.0} cm, {rotation:0.00}° off; {outcome.Detail}; focal {outcome.Focal?.Scale:0.000} ± {outcome.Focal?.ScaleSigma:0.000}, {outcome.Inliers} inliers in {outcome.CoveredCells} cells");
    }
}
