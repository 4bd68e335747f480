/*
 * Runs the visual localizer against a synthetic street, and its time and sample budget on its own.
 * The first tests feed it frames too small or too empty of any place; the next take one rendered
 * view that can be located and change only the budget, so a failure there comes from the limit and
 * not from the picture. The rest drive the descriptor matcher and LocateDeadline directly,
 * checking how samples are handed out, withheld and released. A stepping clock stands in for real
 * time where a deadline has to pass.
 */
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Protocol;
using SiteServer.Tests.Localization.Fixtures;

namespace SiteServer.Tests.Localization;

/// <summary>Frames that cannot be located, however they are made, answer FAIL without an exception and within the request's budget.</summary>
public sealed class LocateBudgetTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a static field lets them
    /// share one localizer over the same index.
    /// </summary>
    private static readonly VisualLocalizer Localizer = new(SyntheticStreet.Index, SyntheticStreet.Geo);

    /// <summary>
    /// Scales a focal length of 1450 px at a 1920 px long side to the size given, and centres the
    /// principal point on pixel centres: 800×450 gives 604.17 px and (399.5, 224.5).
    /// </summary>
    private static QueryCamera Camera(int width, int height)
    {
        double f = 1450.0 * Math.Max(width, height) / 1920;
        return new QueryCamera(f, f, (width - 1) / 2.0, (height - 1) / 2.0);
    }

    /// <summary>
    /// Renders the street from a known pose at 1.6 m height, with the same camera that goes into
    /// the query, so that the view can be located.
    /// </summary>
    private static (GrayImage Image, QueryCamera Camera) StreetView()
    {
        var truth = SiteCameraPose.FromHeadingPitch(new SiteVector(0, 10, 1.6), 80, 0);
        var camera = Camera(800, 450);
        return (PlaneViewRenderer.Render(SyntheticStreet.Planes, truth, camera, 800, 450), camera);
    }

    /// <summary>
    /// Sizes lie on both sides of the limit: one pixel under it, exactly on it and one over,
    /// besides sides of one to three pixels.
    /// </summary>
    public static TheoryData<int, int> TinySizes() => new()
    {
        { 800, 1 }, { 1, 800 }, { 1, 1 }, { 2, 2 }, { 3, 800 }, { 800, 2 },
        { VisualLocalizer.MinImageSide - 1, 800 }, { 800, VisualLocalizer.MinImageSide - 1 },
        { VisualLocalizer.MinImageSide, VisualLocalizer.MinImageSide }, { VisualLocalizer.MinImageSide + 1, 800 },
    };

    [Theory]
    [MemberData(nameof(TinySizes))]
    public void An_image_with_a_side_too_small_for_the_detector_is_not_located(int width, int height)
    {
        // The seed comes from the size, so each case has its own noise and repeats exactly.
        var random = new Random(width * 1000 + height);
        var pixels = new byte[width * height];
        random.NextBytes(pixels);
        var outcome = Localizer.Locate(new LocateQuery(new GrayImage(width, height, pixels), Camera(width, height), null));
        Assert.False(outcome.Located, outcome.Detail);
        // A refused frame still reports four stage times.
        Assert.Equal(4, outcome.StageMilliseconds.Length);
        // Noise at or above the minimum side fails for another reason, so the detail text is
        // checked only below it.
        if (Math.Min(width, height) < VisualLocalizer.MinImageSide) Assert.Contains("side under", outcome.Detail);
    }

    [Theory]
    [MemberData(nameof(AdversarialFrames.Kinds), MemberType = typeof(AdversarialFrames))]
    public void A_frame_that_shows_no_place_is_not_located(string kind)
    {
        // Both orientations are tried, as width and height could be mixed up in one and not the
        // other.
        foreach (var (w, h) in new[] { (800, 450), (450, 800) })
        {
            var image = AdversarialFrames.Make(kind, w, h, SyntheticStreet.Planes[0].Texture);
            var outcome = Localizer.Locate(new LocateQuery(image, Camera(w, h), null));
            Assert.False(outcome.Located, $"{kind} {w}×{h}: {outcome.Detail}");
        }
    }

    /// <summary>
    /// The control for the budget tests: with no limit this view is located, so their failures are
    /// due to the budget.
    /// </summary>
    [Fact]
    public void A_locatable_view_is_located_without_a_limit()
    {
        var (image, camera) = StreetView();
        Assert.True(Localizer.Locate(new LocateQuery(image, camera, null), LocateDeadline.Start(LocateBudget.Unlimited)).Located);
    }

    /// <summary>Each reading of the clock takes a second of a 100 ms budget: the localizer stops at its first look at the clock.</summary>
    [Fact]
    public void A_view_is_given_up_when_the_time_runs_out()
    {
        var (image, camera) = StreetView();
        var clock = new SteppingClock(TimeSpan.FromSeconds(1));
        var outcome = Localizer.Locate(new LocateQuery(image, camera, null),
            new LocateDeadline(new LocateBudget(TimeSpan.FromMilliseconds(100), 4000), clock));
        // Not being located is not enough: BudgetExhausted must also tell lack of time from a
        // frame that matches nothing.
        Assert.False(outcome.Located, outcome.Detail);
        Assert.True(outcome.BudgetExhausted, outcome.Detail);
        // The start, then one look before each stage (matching, AP3P search, planar search, the
        // rest of the AP3P search) and one for the report: none of them goes to work.
        Assert.True(clock.Reads <= 6, $"{clock.Reads} clock readings: the localizer went on after the time was up");
    }

    [Fact]
    public void A_locatable_view_is_not_located_without_ransac_samples_and_is_with_the_default_budget()
    {
        var (image, camera) = StreetView();
        // The default time is kept and only the samples are set to zero, so the failure has to
        // name RANSAC samples as what ran out.
        var none = Localizer.Locate(new LocateQuery(image, camera, null), LocateDeadline.Start(LocateBudget.Default with { RansacIterations = 0 }));
        Assert.False(none.Located, none.Detail);
        Assert.Contains("out of RANSAC samples", none.Detail);
        Assert.True(Localizer.Locate(new LocateQuery(image, camera, null), LocateDeadline.Start(LocateBudget.Default)).Located);
    }

    [Fact]
    public void The_descriptor_matching_stops_when_the_time_is_up()
    {
        var (image, _) = StreetView();
        var features = QueryFeatures.Detect(image, VisualLocalizer.QueryFeatureCount);
        var all = DescriptorMatcher.Match(features, SyntheticStreet.Index, null);
        // Same features and index as above; only the deadline differs, and it has passed by the
        // first look at the clock.
        var late = DescriptorMatcher.Match(features, SyntheticStreet.Index, null, null,
            new LocateDeadline(new LocateBudget(TimeSpan.FromMilliseconds(100), 4000), new SteppingClock(TimeSpan.FromSeconds(1))));
        // The full run must give over 100 matches, or fewer than 32 in the late run would prove
        // nothing. The late bound is not zero, which leaves room for a little work before the
        // clock is read.
        Assert.True(all.Count > 100, $"{all.Count} matches");
        Assert.True(late.Count < 32, $"{late.Count} matches after the time was up");
    }

    [Fact]
    public void The_samples_of_a_request_are_shared_by_its_passes()
    {
        // Of 250 samples the first taker gets its 200, the second asks for 200 and gets the 50
        // left, and later ones get 0 without an exception.
        var deadline = LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(10), 250));
        Assert.Equal(200, deadline.TakeRansacIterations(200));
        Assert.Equal(50, deadline.TakeRansacIterations(200));
        Assert.Equal(0, deadline.TakeRansacIterations(1));
        Assert.Equal(0, deadline.RansacIterationsLeft);
    }

    [Fact]
    public void Withheld_samples_are_kept_from_every_taker_until_released()
    {
        var deadline = LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(10), 250));
        // Withholding 100 of 250 leaves 150 to take, and RansacIterationsLeft then reads 0
        // although 100 are still held back. Only the release makes those 100 available.
        deadline.Withhold(100);
        Assert.Equal(150, deadline.TakeRansacIterations(200));
        Assert.Equal(0, deadline.RansacIterationsLeft);
        deadline.ReleaseWithheld();
        Assert.Equal(100, deadline.TakeRansacIterations(200));
        // More than is left withholds all of it, and no more.
        var small = LocateDeadline.Start(new LocateBudget(TimeSpan.FromSeconds(10), 50));
        small.Withhold(600);
        Assert.Equal(0, small.TakeRansacIterations(10));
        small.ReleaseWithheld();
        Assert.Equal(50, small.TakeRansacIterations(100));
    }

    /// <summary>
    /// Each row breaks one rule: no time, negative time, or a negative sample count with valid
    /// time.
    /// </summary>
    public static TheoryData<double, int> BadBudgets() => new() { { 0, 100 }, { -5, 100 }, { 100, -1 } };

    [Theory]
    [MemberData(nameof(BadBudgets))]
    public void A_budget_without_time_or_with_negative_samples_is_refused(double milliseconds, int iterations) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new LocateBudget(TimeSpan.FromMilliseconds(milliseconds), iterations).Validated());
}
