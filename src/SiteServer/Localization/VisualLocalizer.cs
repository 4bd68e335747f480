using Site;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization;

/// <summary>
/// Locates one query image in the map: ORB features, tentative matches through the hash index
/// (narrowed to surfaces near the GPS reading when there is one), a P3P RANSAC, a planar RANSAC
/// and more P3P samples, each pose they offer checked by two rounds of guided matching around it,
/// each followed by a robust refinement, and the acceptance rules; a pose those refuse only for
/// how its matches spread is still taken when the site's model drawn from it looks like the
/// image (<see cref="RenderedViewComparison"/>). All of it within the request's
/// <see cref="LocateBudget"/>. Thread-safe.
/// </summary>
public sealed class VisualLocalizer
{
    public const int QueryFeatureCount = 1500;

    /// <summary>The strongest keypoints go through the index; guided matching then uses them all.</summary>
    public const int IndexedFeatureCount = 600;

    /// <summary>
    /// A view that gave fewer tentative matches than this and no pose (one looking down the street,
    /// where most of the walls are small and steep) is tried again with this many keypoints, all
    /// of them through the index.
    /// </summary>
    public const int FewTentativeMatches = 80;
    public const int DenseFeatureCount = 3000;

    /// <summary>A frame with fewer keypoints than this (a plain wall close by) is detected again with weaker corners.</summary>
    public const int FewKeypoints = 150;
    private const double RansacThresholdPixels = 6;
    private const int MaxRansacIterations = 2000;
    private const int MaxDenseRansacIterations = 1000;

    /// <summary>
    /// The reduced pass matches few keypoints, and on a wall close by a fifth to a half of them
    /// agree; the request's sample budget holds this many for it on top of the other passes'.
    /// </summary>
    private const int MaxReducedRansacIterations = 1000;
    private const int MinRansacInliers = 8;

    /// <summary>
    /// The first samples, drawn from the most distinctive matches, offer their best pose from this
    /// many agreeing ones: on a view whose only right matches are a handful at the top, guided
    /// matching around that pose is the test.
    /// </summary>
    private const int MinHeadInliers = 5;
    private const double RansacConfidence = 0.999;

    /// <summary>
    /// The detector finds no keypoint within <see cref="OrbSettings.EdgeThreshold"/> pixels of the
    /// border, so an image side shorter than this holds none (and OpenCV's detector throws on a
    /// side of a pixel or two): such a frame is not located.
    /// </summary>
    public const int MinImageSide = 2 * OrbSettings.EdgeThreshold + 2;

    /// <summary>
    /// The dense pass and the whole-map retry are not started with less than this much of the
    /// request's time left: each takes about as long on one core, and a pass cut short finds nothing.
    /// </summary>
    private static readonly TimeSpan DensePassTime = TimeSpan.FromMilliseconds(35);
    private static readonly TimeSpan RetryPassTime = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Nor the pass over the reduced images' keypoints (a wall close by, magnified past the
    /// keypoint pyramid: see <see cref="QueryFeatures.WithReduced"/>), with less than this left.
    /// </summary>
    private static readonly TimeSpan ReducedPassTime = TimeSpan.FromMilliseconds(30);

    /// <summary>
    /// The GPS-narrowed search is repeated over the whole map only when the narrowing left out at
    /// least this share of the map's features; otherwise the second search sees nearly the same
    /// surfaces and can only fail the same way, at twice the cost. Little is enough: from the
    /// middle of the street, the end walls a view looks down to lie beyond the reach when only
    /// 12 % of the map is left out.
    /// </summary>
    private const double MinExcludedShareForRetry = 0.05;
    private static readonly double[] GuidedRadii = [8, 4];

    /// <summary>
    /// RANSAC offers a pose for checking once this many matches agree with it (and again when
    /// the best has grown by half): most views are settled by the first offer, long before the
    /// sampling would end, and a wrong offer costs one guided matching.
    /// </summary>
    private const int OfferedInliers = 15;
    private const int MaxCheckedPoses = 3;

    /// <summary>Samples of the planar search (a few microseconds each).</summary>
    private const int PlanarIterations = 3000;

    /// <summary>
    /// A pose is not checked with less than this left: a guided round cannot stop halfway, and one
    /// started at the end of the budget would carry the request well past it.
    /// </summary>
    private static readonly TimeSpan CheckTime = TimeSpan.FromMilliseconds(12);

    /// <summary>
    /// Poses grown from the first pass's top matches (<see cref="SeedGrowth"/>) are not looked for with
    /// less than this left: judging the roots costs 5–25 ms on one core, growing one up to 30 ms more.
    /// </summary>
    private static readonly TimeSpan GrowthTime = TimeSpan.FromMilliseconds(20);

    /// <summary>
    /// Nor with the regions' triples (<see cref="RegionalMatcher"/>) with less than this left: matching
    /// them and judging their roots takes 15–35 ms more, and a growth cut short finds nothing.
    /// </summary>
    private static readonly TimeSpan RegionalGrowthTime = TimeSpan.FromMilliseconds(50);

    /// <summary>P3P samples drawn before the planar search is tried (about a millisecond on one core).</summary>
    private const int HeadRansacIterations = 200;

    /// <summary>
    /// After a guided round this many inliers spread over this many cells of the spread grid pin
    /// the pose down to millimetres: the narrower rounds would find the same matches again.
    /// </summary>
    private const int SettledInliers = 200;
    private const int SettledCells = 8;

    /// <summary>
    /// A refused pose is not compared with the drawn view with less than this left: the drawing
    /// takes about 6–10 ms on one core.
    /// </summary>
    private static readonly TimeSpan ComparisonTime = TimeSpan.FromMilliseconds(15);

    /// <summary>Nor refitted on the drawn view's corners with less than this left (tracking and a guided round).</summary>
    private static readonly TimeSpan TrackingTime = TimeSpan.FromMilliseconds(8);

    /// <summary>Nor an answered pose polished on its drawing's corners (drawing, tracking, a guided round, the refit's drawing).</summary>
    private static readonly TimeSpan PolishTime = TimeSpan.FromMilliseconds(30);

    /// <summary>Refits on the tracked corners, each followed by a guided matching around it.</summary>
    private const int RefitRounds = 2;

    private readonly MapIndex _index;
    private readonly GeoReference _geo;
    private readonly RenderedViewComparison? _drawnViews;

    /// <param name="drawnViews">Draws the site's model for the second look at refused poses once its textures are ready; without it they stay refused.</param>
    public VisualLocalizer(MapIndex index, GeoReference geo, RenderedViewComparison? drawnViews = null)
    {
        _index = index;
        _geo = geo;
        _drawnViews = drawnViews;
        // The lowest surface that faces up is the ground the visitor stands on.
        var ground = index.Map.Surfaces.Where(s => s.Normal.Z > 0.9).ToList();
        _groundZ = ground.Count == 0 ? 0 : ground.Min(s => s.Origin.Z);
    }

    private readonly double _groundZ;

    public MapIndex Index => _index;

    public GeoReference Geo => _geo;

    /// <summary>What draws the site's model for refused poses, when this localizer has one.</summary>
    public RenderedViewComparison? DrawnViews => _drawnViews;

    /// <summary>Locates within the default budget, counted in the calling thread's CPU time.</summary>
    public LocalizationOutcome Locate(LocateQuery query) => Locate(query, LocateDeadline.Start(LocateBudget.Default));

    /// <summary>
    /// Locates within what is left of <paramref name="deadline"/>: when it runs out before a pose
    /// has been found and checked, the frame is not located.
    /// </summary>
    public LocalizationOutcome Locate(LocateQuery query, LocateDeadline deadline) => Locate(query, deadline, null);

    /// <summary>
    /// As <see cref="Locate(LocateQuery, LocateDeadline)"/>, telling <paramref name="observe"/> the
    /// figures of every pose checked (accepted or refused), all of them computed: for tuning the
    /// acceptance against views whose truth is known. The extra figures cost request time.
    /// </summary>
    public LocalizationOutcome Locate(LocateQuery query, LocateDeadline deadline, Action<CheckedPose>? observe)
    {
        if (query.Image.Width < MinImageSide || query.Image.Height < MinImageSide)
            return LocalizationOutcome.Failed($"image {query.Image.Width} × {query.Image.Height} has a side under {MinImageSide} px") with { StageMilliseconds = [0, 0, 0, 0] };
        if (PoseAcceptance.ImplausibleCamera(query.Camera.Fx, query.Camera.Fy, query.Image.Width, query.Image.Height) is { } camera)
            return LocalizationOutcome.Failed($"intrinsics not of this image: {camera}") with { StageMilliseconds = [0, 0, 0, 0] };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        deadline.Withhold(SeedGrowth.WithheldSamples);
        var features = QueryFeatures.Detect(query.Image, QueryFeatureCount);
        if (features.Count < FewKeypoints)
        {
            var sensitive = QueryFeatures.Detect(query.Image, QueryFeatureCount, OrbSettings.SensitiveFastThreshold);
            if (sensitive.Count > features.Count) features = sensitive;
        }
        double detect = clock.Elapsed.TotalMilliseconds;
        if (features.Count < PoseAcceptance.MinInliers)
            return LocalizationOutcome.Failed($"only {features.Count} keypoints") with { StageMilliseconds = [detect, 0, 0, 0] };

        bool[]? near = query.Gps is { } gps
            ? SurfaceSelection.Near(_index.Map, _geo.ToSite(gps.Latitude, gps.Longitude), gps.Accuracy)
            : null;
        var indexed = features.Strongest(IndexedFeatureCount);
        var firstFeatures = features;
        var firstIndexed = indexed;
        var firstTentative = new List<Correspondence>();
        var outcome = Locate(query.Image, features, query.Camera, near, indexed, deadline, observe, near is null ? "whole" : "near", keepTentative: firstTentative);
        // The later passes are for a frame whose first pass had no pose to judge, or none with the
        // matches to be answered: one whose well-supported poses were refused (by the focal length,
        // say) is no close wall, and a second, coarser search of it found wrong poses for a client
        // whose focal length was 15 % off.
        var first = outcome;
        bool firstHadNoPose = !outcome.Located && (outcome.Refused is null || outcome.Inliers < PoseAcceptance.MinInliers);
        if (firstHadNoPose && !outcome.BudgetExhausted && !deadline.TooLittleLeftFor(ReducedPassTime))
        {
            var started = clock.Elapsed.TotalMilliseconds;
            var withReduced = features.WithReduced(query.Image, QueryFeatureCount, OrbSettings.SensitiveFastThreshold);
            detect += clock.Elapsed.TotalMilliseconds - started;
            if (withReduced.Count - withReduced.ReducedFrom >= PoseAcceptance.MinInliers)
            {
                var reduced = Locate(query.Image, withReduced, query.Camera, near, withReduced.Reduced(), deadline, observe, "reduced", MaxReducedRansacIterations);
                var stages = Add(outcome.StageMilliseconds, reduced.StageMilliseconds);
                outcome = (reduced.Located || reduced.Refused is not null ? reduced : outcome) with { StageMilliseconds = stages };
            }
        }
        if (!outcome.Located && firstHadNoPose && first.Tentative < FewTentativeMatches && !deadline.TooLittleLeftFor(DensePassTime))
        {
            var started = clock.Elapsed.TotalMilliseconds;
            features = QueryFeatures.Detect(query.Image, DenseFeatureCount, OrbSettings.SensitiveFastThreshold);
            detect += clock.Elapsed.TotalMilliseconds - started;
            indexed = null;
            var second = Locate(query.Image, features, query.Camera, near, indexed, deadline, observe, "dense");
            outcome = second with { StageMilliseconds = Add(outcome.StageMilliseconds, second.StageMilliseconds) };
        }
        // A GPS fix can be off by more than its accuracy says; then the whole map is searched.
        if (!outcome.Located && near is not null && ExcludedShare(near) >= MinExcludedShareForRetry && !deadline.TooLittleLeftFor(RetryPassTime))
        {
            var whole = Locate(query.Image, features, query.Camera, null, indexed, deadline, observe, "retry");
            outcome = whole with { StageMilliseconds = Add(outcome.StageMilliseconds, whole.StageMilliseconds) };
        }
        // Last, as it pays off only on a view no other pass locates: it may still hold three right
        // matches that no sample could show, among the first pass's top ones or among those of the
        // parts of the street its descriptors fit (SeedGrowth, RegionalMatcher). Run any earlier,
        // it took the time of views the dense pass or the whole-map retry locates.
        deadline.ReleaseWithheld();
        if (!outcome.Located && firstHadNoPose && !outcome.BudgetExhausted && !deadline.TooLittleLeftFor(GrowthTime))
        {
            var grown = Grow(query.Image, firstFeatures, firstIndexed, firstTentative, query.Camera, near, deadline, observe);
            outcome = (grown.Located || grown.Refused is not null ? grown : outcome) with { StageMilliseconds = Add(outcome.StageMilliseconds, grown.StageMilliseconds) };
        }
        return outcome with { StageMilliseconds = [detect, .. outcome.StageMilliseconds] };
    }

    private static double[] Add(double[] a, double[] b) =>
        a.Length == 0 ? b : b.Length == 0 ? a : a.Zip(b, (x, y) => x + y).ToArray();

    private LocalizationOutcome Locate(GrayImage image, QueryFeatures features, QueryCamera camera, bool[]? allowedSurfaces, IReadOnlyList<int>? indexed,
        LocateDeadline deadline, Action<CheckedPose>? observe, string pass, int? maxIterations = null, List<Correspondence>? keepTentative = null)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stages = new double[3];
        var tentative = DescriptorMatcher.Match(features, _index, allowedSurfaces, indexed, deadline);
        keepTentative?.AddRange(tentative);
        stages[0] = clock.Elapsed.TotalMilliseconds;
        double mark = stages[0];
        double Lap()
        {
            double now = clock.Elapsed.TotalMilliseconds, lap = now - mark;
            mark = now;
            return lap;
        }

        // The dense pass is a last try on a view that gave little: it gets a smaller sampling budget.
        int iterations = Math.Min(RansacIterationsFor(tentative.Count), maxIterations ?? (indexed is null ? MaxDenseRansacIterations : MaxRansacIterations));
        LocalizationOutcome? refused = null;
        LocalizationOutcome? located = null;
        int checkedPoses = 0;
        // Checks one offered pose; false when the search is to stop (located, out of time, or checked enough).
        bool Check(RansacPoseSolver.Hypothesis hypothesis)
        {
            stages[1] += Lap();
            if (deadline.TooLittleLeftFor(CheckTime) || deadline.Passed)
            {
                refused ??= LocalizationOutcome.Failed("out of time before the guided matching") with { BudgetExhausted = true };
                return false;
            }
            // Far from any held phone even before refining (a mirrored fit to one far wall): not worth a check.
            if (!PoseAcceptance.IsRoughlyPlausible(hypothesis.Pose, _groundZ)) return true;
            var outcome = Verify(hypothesis.Pose, [.. hypothesis.Inliers.Select(i => tentative[i])], tentative, image, features, camera, allowedSurfaces, deadline, observe is null ? null : (pass, checkedPoses, observe));
            stages[2] += Lap();
            if (outcome.Located)
            {
                located = outcome;
                return false;
            }
            if (refused is null || outcome.Inliers > refused.Inliers) refused = outcome;
            return ++checkedPoses < MaxCheckedPoses;
        }
        bool Searching() => located is null && checkedPoses < MaxCheckedPoses && !deadline.Passed;

        // P3P sampling first, for a few rounds: it settles most views at once. Then the
        // fast planar search, for the views it could not: a pose from four points of one surface
        // can lock onto the wrong repeat of a pattern where P3P samples across surfaces would
        // not, so it does not go first. Then the rest of the P3P sampling.
        int head = Math.Min(iterations, HeadRansacIterations);
        foreach (var hypothesis in RansacPoseSolver.Search(tentative, camera, RansacThresholdPixels, head, MinHeadInliers, deadline, OfferedInliers,
                     groundZ: _groundZ, bestFirst: true))
            if (!Check(hypothesis)) break;
        if (Searching() && PlanarRansac.Solve(tentative, _index.Map, camera, RansacThresholdPixels, PlanarIterations, MinRansacInliers, deadline) is { } planar)
            Check(planar);
        if (Searching() && iterations > head)
            foreach (var hypothesis in RansacPoseSolver.Search(tentative, camera, RansacThresholdPixels, iterations - head, MinRansacInliers, deadline,
                         OfferedInliers, shuffleSeed: 1, groundZ: _groundZ))
                if (!Check(hypothesis)) break;
        if (located is not null) return located with { StageMilliseconds = stages, Tentative = tentative.Count };
        stages[1] += Lap();
        if (refused is null)
        {
            bool outOfTime = deadline.Passed;
            string why = outOfTime ? " (out of time)" : deadline.RansacIterationsLeft == 0 ? " (out of RANSAC samples)" : "";
            refused = LocalizationOutcome.Failed($"no pose from {tentative.Count} tentative matches{why}") with { BudgetExhausted = outOfTime };
        }
        return refused with { StageMilliseconds = stages, Tentative = tentative.Count };
    }

    /// <summary>
    /// The poses grown from the triples of the top matches and of the best regions' matches (of the
    /// <paramref name="indexed"/> keypoints), each checked as an offered one; at most <see cref="MaxCheckedPoses"/>.
    /// </summary>
    private LocalizationOutcome Grow(GrayImage image, QueryFeatures features, IReadOnlyList<int> indexed, List<Correspondence> tentative, QueryCamera camera,
        bool[]? allowedSurfaces, LocateDeadline deadline, Action<CheckedPose>? observe)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var regions = deadline.TooLittleLeftFor(RegionalGrowthTime) ? []
            : RegionalMatcher.Match(features, _index, allowedSurfaces, indexed, deadline);
        double matching = clock.Elapsed.TotalMilliseconds;
        LocalizationOutcome? best = null;
        double checking = 0;
        int order = 0;
        foreach (var seed in SeedGrowth.Search(tentative, regions, features, _index, camera, allowedSurfaces, _groundZ, deadline))
        {
            if (deadline.TooLittleLeftFor(CheckTime) || order == MaxCheckedPoses) break;
            if (!PoseAcceptance.IsRoughlyPlausible(seed.Pose, _groundZ)) continue;
            double started = clock.Elapsed.TotalMilliseconds;
            var outcome = Verify(seed.Pose, seed.Support, tentative, image, features, camera, allowedSurfaces, deadline, observe is null ? null : ("grown", order, observe));
            checking += clock.Elapsed.TotalMilliseconds - started;
            order++;
            if (outcome.Located || best is null || outcome.Inliers > best.Inliers) best = outcome;
            if (outcome.Located) break;
        }
        var result = best ?? LocalizationOutcome.Failed($"no pose grown from the top of {tentative.Count} tentative matches");
        return result with { StageMilliseconds = [matching, clock.Elapsed.TotalMilliseconds - matching - checking, checking], Tentative = tentative.Count };
    }

    /// <summary>Guided matching and refinement around a RANSAC pose, then the acceptance rules.</summary>
    private LocalizationOutcome Verify(CameraPose offered, List<Correspondence> support, List<Correspondence> tentative, GrayImage image, QueryFeatures features,
        QueryCamera camera, bool[]? allowedSurfaces, LocateDeadline deadline, (string Pass, int Order, Action<CheckedPose> Observe)? observer)
    {
        var pose = PoseRefiner.Refine(offered, support, camera);

        List<Correspondence> inliers = [];
        // The first round's search radius bounds how far the refined pose moves the projections,
        // so the later, narrower rounds need only the features the first one saw in the image.
        List<int>? inView = null;
        int guidedMatches = 0;
        foreach (double radius in GuidedRadii)
        {
            // Out of time after a round: the pose so far is judged as it stands.
            if (inliers.Count > 0 && deadline.Passed) break;
            var seen = inView is null ? new List<int>() : null;
            var guided = GuidedMatcher.Match(pose, features, _index, camera, radius, allowedSurfaces, seen, inView);
            inView ??= seen;
            guidedMatches = guided.Count;
            inliers = PoseAcceptance.Inliers(pose, guided, camera);
            if (inliers.Count < MinRansacInliers) return LocalizationOutcome.Failed($"only {inliers.Count} guided matches agree", inliers.Count);
            pose = PoseRefiner.Refine(pose, inliers, camera);
            inliers = PoseAcceptance.Inliers(pose, inliers, camera);
            if (inliers.Count >= SettledInliers && PoseAcceptance.CoveredCells(inliers, features.Width, features.Height) >= SettledCells) break;
        }

        var view = new CheckedView(tentative, image, features, camera, allowedSurfaces, inView ?? [], deadline);
        var fit = Measure(pose, inliers, inliers, view);
        var outcome = Judge(fit, view, mayDraw: true);
        if (observer is { } o)
        {
            var rival = outcome.Rival ?? FocalLengthRival.Judge(pose, inliers, tentative, features, _index, camera, allowedSurfaces, view.InView, deadline);
            o.Observe(CheckedPoseFigures.Of(o.Pass, o.Order, pose, tentative, inliers, features, camera, _index.Map, fit.Rms, fit.Sigma, fit.Cells, fit.Focal,
                fit.Hidden, fit.Plausible, rival, guidedMatches, view.InView.Count, outcome.Detail, outcome.Located));
        }
        return outcome;
    }

    /// <summary>What a pose is checked against: the frame, its features and matches, and the request's time.</summary>
    private sealed record CheckedView(List<Correspondence> Tentative, GrayImage Image, QueryFeatures Features, QueryCamera Camera, bool[]? AllowedSurfaces,
        List<int> InView, LocateDeadline Deadline);

    /// <summary>
    /// A pose with the figures of its support: <see cref="Inliers"/> are all of it, the
    /// descriptor matches (<see cref="Matched"/>) and any corners tracked from a drawn view.
    /// </summary>
    private sealed record PoseFit(CameraPose Pose, List<Correspondence> Inliers, List<Correspondence> Matched, double Rms, double Sigma, int Cells,
        FocalLengthCheck.Estimate Focal, double Hidden, bool Plausible)
    {
        public int Tracked => Inliers.Count - Matched.Count;

        public LocalizationOutcome Refusal(string detail) => LocalizationOutcome.Failed(detail, Inliers.Count, Rms)
            with { Refused = Pose, PositionSigma = Sigma, CoveredCells = Cells, Focal = Focal, HiddenShare = Hidden };

        public string Support => Tracked == 0
            ? $"{Inliers.Count} inliers at {Rms:0.00} px rms in {Cells} cells, centre ±{Sigma * 100:0.0} cm"
            : $"{Matched.Count} matched and {Tracked} tracked inliers at {Rms:0.00} px rms in {Cells} cells, centre ±{Sigma * 100:0.0} cm";
    }

    private PoseFit Measure(CameraPose pose, List<Correspondence> inliers, List<Correspondence> matched, CheckedView view) => new(
        pose, inliers, matched, RmsPixels(pose, inliers, view.Camera, view.Features), PoseRefiner.PositionSigmaMetres(pose, inliers, view.Camera),
        PoseAcceptance.CoveredCells(inliers, view.Features.Width, view.Features.Height), FocalLengthCheck.Fit(pose, inliers, view.Camera),
        // Tracked corners are seen by construction; only the descriptor matches can lie behind a wall.
        LineOfSight.HiddenShare(pose, matched, _index.Map), PoseAcceptance.IsPlausible(pose, _groundZ));

    /// <summary>
    /// The acceptance rules. A pose they refuse only for how its matches spread gets a second look
    /// when <paramref name="mayDraw"/>: taken when the site drawn from it resembles the image, else
    /// refitted on the drawing's corners tracked into the image and judged again.
    /// </summary>
    private LocalizationOutcome Judge(PoseFit fit, CheckedView view, bool mayDraw)
    {
        var (pose, inliers, rms, sigma, focal) = (fit.Pose, fit.Inliers, fit.Rms, fit.Sigma, fit.Focal);
        if (!fit.Plausible)
            return LocalizationOutcome.Failed($"implausible pose: centre {pose.Center.Z - _groundZ:0.00} m above the ground or tilted", inliers.Count, rms)
                with { PositionSigma = sigma, Focal = focal, HiddenShare = fit.Hidden };
        if (!FocalLengthCheck.Agrees(focal))
            return fit.Refusal($"the matches find a focal length {focal.Scale:0.000} ± {focal.ScaleSigma:0.000} times the one sent");
        if (fit.Hidden > PoseAcceptance.MaxHiddenShare)
            return fit.Refusal($"{fit.Hidden:P0} of the inliers lie behind other surfaces");

        // The depth spread matters only to the looser centre allowance: not worked out for a centre pinned closer.
        double depthSpread = sigma <= PoseAcceptance.MaxPositionSigmaMetres ? double.PositiveInfinity : PoseAcceptance.DepthSpread(pose, inliers);
        bool spreadWell = PoseAcceptance.Accept(inliers.Count, rms, sigma, fit.Cells, depthSpread);
        ViewResemblance? resemblance = null;
        DrawnView? drawn = null;
        if (fit.Tracked > 0)
        {
            if (!spreadWell || !PoseAcceptance.AcceptTracked(fit.Matched.Count, fit.Tracked)) return fit.Refusal(fit.Support);
            // The corners follow whatever the drawing shows, so the refit must look like the image too once drawn.
            if (view.Deadline.TooLittleLeftFor(ComparisonTime))
                return fit.Refusal("out of time before the refitted pose was drawn") with { BudgetExhausted = true };
            resemblance = _drawnViews!.Compare(pose, view.Camera, view.Image);
            if (!PoseAcceptance.ConfirmedByDrawnView(resemblance))
                return fit.Refusal($"{fit.Support}, but the view drawn from there {Describe(resemblance)}") with { Resemblance = resemblance };
        }
        else if (!spreadWell && !PoseAcceptance.AcceptCoveringAllTexture(inliers.Count, rms, sigma, fit.Cells, focal.ScaleSigma,
                     PoseAcceptance.KeypointsInCoveredShare(inliers, view.Features)))
        {
            // The matches alone leave the pose open; the rest of the frame can still settle it.
            if (!mayDraw || _drawnViews is not { IsReady: true } || !PoseAcceptance.WorthDrawing(inliers.Count, rms) || view.Deadline.TooLittleLeftFor(ComparisonTime))
                return fit.Refusal(fit.Support);
            if (SettledByDrawing(fit, view, fit.Support, PoseAcceptance.ConfirmedByDrawnView, out drawn, out var shown) is { } settled) return settled;
            resemblance = shown;
        }

        // Matches that find the focal length noticeably off, within the checks' bounds, can still be
        // a fit a degree or more off (to the wrong repeat of a shop's shelves, say): such a pose is
        // answered only when the site drawn from it resembles the image.
        if (resemblance is null && fit.Tracked == 0 && mayDraw && FocalLengthCheck.NoticeablyOff(focal)
            && _drawnViews is { IsReady: true } && !view.Deadline.TooLittleLeftFor(ComparisonTime))
        {
            string doubt = $"{fit.Support}, a focal length {focal.Scale:0.000} times the one sent";
            if (SettledByDrawing(fit, view, doubt, PoseAcceptance.ConfirmedDespiteFocalLength, out drawn, out var shown) is { } settled) return settled;
            resemblance = shown;
        }

        // Last, as it may cost a guided matching: only a pose that passed everything else gets here.
        var rival = FocalLengthRival.Judge(pose, fit.Matched, view.Tentative, view.Features, _index, view.Camera, view.AllowedSurfaces, view.InView, view.Deadline);
        if (rival is { OutOfTime: true })
            return fit.Refusal("out of time before the focal length sent was confirmed") with { Rival = rival, BudgetExhausted = true, Resemblance = resemblance };
        if (rival is { RivalWins: true })
            return fit.Refusal($"a focal length {rival.Scale:0.00} times the one sent explains {rival.Rival} matches against {rival.Own}{(rival.Guided ? " (guided)" : "")}")
                with { Rival = rival, Resemblance = resemblance };
        string detail = resemblance is null ? "located"
            : fit.Tracked > 0 ? $"located: refitted on the drawn view's corners, {fit.Matched.Count} matched and {fit.Tracked} tracked inliers; drawn from the refit, the view {Describe(resemblance)}"
            : $"located: the drawn view {Describe(resemblance)}";
        var located = new LocalizationOutcome(pose, inliers.Count, rms, detail)
            with { PositionSigma = sigma, CoveredCells = fit.Cells, Focal = focal, HiddenShare = fit.Hidden, Rival = rival, Resemblance = resemblance };
        // A pose whose matches leave the focal length a little off can be a degree or more off too:
        // it is polished like one whose matches cover little of the frame.
        bool polish = fit.Cells < PoseAcceptance.PolishedBelowCells || FocalLengthCheck.SomewhatOff(focal);
        return mayDraw && fit.Tracked == 0 && polish ? Polished(located, fit, drawn, view) : located;
    }

    /// <summary>
    /// Draws the site from a pose its matches leave in doubt. Null when <paramref name="confirmed"/>
    /// holds for the drawing: the pose goes on to the last checks. Otherwise the refit on the
    /// drawing's corners when that is located, or the pose's refusal.
    /// </summary>
    private LocalizationOutcome? SettledByDrawing(PoseFit fit, CheckedView view, string doubt, Func<ViewResemblance, bool> confirmed,
        out DrawnView? drawn, out ViewResemblance resemblance)
    {
        drawn = _drawnViews!.Draw(fit.Pose, view.Camera, view.Image);
        resemblance = drawn is null ? ViewResemblance.None : RenderedViewComparison.Compare(drawn);
        if (confirmed(resemblance)) return null;
        string why = $"{doubt}; the drawn view {Describe(resemblance)}";
        if (drawn is not null && !view.Deadline.TooLittleLeftFor(TrackingTime) && RefitOnDrawnView(drawn, fit, view) is { } refit)
        {
            var second = Judge(refit, view, mayDraw: false);
            if (second.Located) return second;
            why = $"{why}; refitted on its corners: {second.Detail}";
        }
        return fit.Refusal(why) with { Resemblance = resemblance };
    }

    /// <summary>
    /// An answered pose whose matches cover little of the frame can still be a degree or a dozen
    /// centimetres off: refitted on its drawing's corners, it is answered from the refit when that
    /// passes every rule and its own drawing is confirmed; otherwise as it stood.
    /// </summary>
    private LocalizationOutcome Polished(LocalizationOutcome located, PoseFit fit, DrawnView? drawn, CheckedView view)
    {
        if (_drawnViews is not { IsReady: true } || view.Deadline.TooLittleLeftFor(drawn is null ? PolishTime : TrackingTime + ComparisonTime)) return located;
        drawn ??= _drawnViews.Draw(fit.Pose, view.Camera, view.Image);
        if (drawn is null || RefitOnDrawnView(drawn, fit, view) is not { } refit) return located;
        var polished = Judge(refit, view, mayDraw: false);
        return polished.Located ? polished : located;
    }

    /// <summary>
    /// Refits a pose on its descriptor inliers and the drawn view's corners tracked into the
    /// image, matching the descriptors again around each refit; null when too few corners could
    /// be tracked, or too few of them follow the refit, to say anything.
    /// </summary>
    private PoseFit? RefitOnDrawnView(DrawnView drawn, PoseFit fit, CheckedView view)
    {
        var tracked = _drawnViews!.Track(drawn);
        if (tracked.Count < PoseAcceptance.MinTrackedCorners) return null;
        var pose = fit.Pose;
        List<Correspondence> matched = fit.Matched, agreeing = tracked;
        for (int round = 0; round < RefitRounds; round++)
        {
            pose = PoseRefiner.Refine(pose, [.. matched, .. agreeing], view.Camera);
            agreeing = PoseAcceptance.Inliers(pose, tracked, view.Camera);
            var guided = GuidedMatcher.Match(pose, view.Features, _index, view.Camera, GuidedRadii[^1], view.AllowedSurfaces, null, view.InView);
            matched = PoseAcceptance.Inliers(pose, guided, view.Camera);
        }
        pose = PoseRefiner.Refine(pose, [.. matched, .. agreeing], view.Camera);
        agreeing = PoseAcceptance.Inliers(pose, tracked, view.Camera);
        matched = PoseAcceptance.Inliers(pose, matched, view.Camera);
        // Corners that do not follow the refit count against it.
        if (agreeing.Count < PoseAcceptance.TrackedAgreeingShare * tracked.Count) return null;
        return Measure(pose, [.. matched, .. agreeing], matched, view);
    }

    private static string Describe(ViewResemblance r) =>
        $"correlates {r.MeanCorrelation:0.00} on average, {r.MatchingShare:P0} of {r.TexturedBlocks} textured blocks matching";

    /// <summary>
    /// Enough RANSAC samples to find, with <see cref="RansacConfidence"/>, any pose that the
    /// matches support with at least <see cref="MinRansacInliers"/> inliers: a pose with fewer is
    /// refused anyway. With few tentative matches that is far fewer than the cap, so a view that
    /// cannot be located is given up quickly. (The sampling lowers the count further once it has a
    /// well-supported pose.)
    /// </summary>
    public static int RansacIterationsFor(int matches)
    {
        if (matches < MinRansacInliers) return 0;
        double w = (double)MinRansacInliers / matches;
        double allInliers = Math.Pow(w, RansacPoseSolver.SampleSize);
        if (allInliers >= 1 - 1e-12) return 1;
        double needed = Math.Log(1 - RansacConfidence) / Math.Log(1 - allInliers);
        return (int)Math.Clamp(Math.Ceiling(needed), 1, MaxRansacIterations);
    }

    private double ExcludedShare(bool[] allowedSurfaces)
    {
        long excluded = 0;
        for (int s = 0; s < allowedSurfaces.Length; s++)
            if (!allowedSurfaces[s]) excluded += _index.SurfaceRanges[s].End - _index.SurfaceRanges[s].Start;
        return _index.Map.Count == 0 ? 0 : (double)excluded / _index.Map.Count;
    }


    /// <summary>
    /// RMS of the residuals, each in pixels of the image its keypoint was found on (a reduced
    /// image's keypoints are placed to its pixels, not the frame's). Tracked corners are not keypoints
    /// and count in the frame's pixels.
    /// </summary>
    private static double RmsPixels(CameraPose pose, List<Correspondence> matches, QueryCamera camera, QueryFeatures features)
    {
        if (matches.Count == 0) return double.NaN;
        double sum = 0;
        foreach (var m in matches)
        {
            double r = PoseRefiner.ResidualPixels(pose, m, camera);
            if (m.Keypoint >= 0) r /= features.DetectionPixel(m.Keypoint);
            sum += r * r;
        }
        return Math.Sqrt(sum / matches.Count);
    }
}
