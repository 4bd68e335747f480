using SiteServer.Localization.Matching;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// A pose is answered only when enough matches agree with it closely: with fewer, a wrong pose
/// that happens to fit a handful of chance matches could be taken as a location.
/// </summary>
public static class PoseAcceptance
{
    public const int MinInliers = 30;
    public const double MaxRmsPixels = 2.5;

    /// <summary>
    /// A pose with this many inliers over this many cells of the spread grid is held to a looser
    /// rms (<see cref="WideFitMaxRmsPixels"/>): its matches pin it down all over the frame, and in
    /// a soft, dark exposure the right matches' residuals spread past the usual bar. On the
    /// harness a right pose with 298 inliers in 14 cells at 2.52 px, centre ±4 mm, was refused; of
    /// 5,700 poses checked on twelve seeds, no pose off by more than 25 cm or 2° had 200 inliers in
    /// 12 cells, and the only one past 2.5 px had 79 inliers in 5 cells.
    /// </summary>
    public const int WideFitInliers = 200;
    public const int WideFitCells = 12;
    public const double WideFitMaxRmsPixels = 3.0;

    /// <summary>The rms a pose's inliers may reach, by how many there are and how widely they spread.</summary>
    public static double MaxRmsFor(int inliers, int coveredCells) =>
        inliers >= WideFitInliers && coveredCells >= WideFitCells ? WideFitMaxRmsPixels : MaxRmsPixels;

    /// <summary>
    /// A pose resting on matches that pin the camera down loosely (all on one far wall, say) is
    /// no location: past this standard deviation of the centre it is not answered.
    /// </summary>
    public const double MaxPositionSigmaMetres = 0.035;

    /// <summary>A match counts as an inlier within this many of its own pixels (pyramid level), or <see cref="MinThresholdPixels"/>.</summary>
    public const double InlierSigmas = 2.5;
    public const double MinThresholdPixels = 2.0;

    public static double Threshold(double sigma) => Math.Max(MinThresholdPixels, InlierSigmas * sigma);

    /// <summary>Whether a match fits the pose within its <see cref="Threshold"/>.</summary>
    public static bool IsInlier(CameraPose pose, in Correspondence m, QueryCamera camera) =>
        PoseRefiner.ResidualPixels(pose, m, camera) <= Threshold(m.Sigma);

    /// <summary>The matches that fit the pose, in their order.</summary>
    public static List<Correspondence> Inliers(CameraPose pose, IReadOnlyList<Correspondence> matches, QueryCamera camera) =>
        matches.Where(m => IsInlier(pose, m, camera)).ToList();

    /// <summary>
    /// With many close-fitting inliers the spread estimate itself is sure enough to allow a
    /// little more: views down the street rest on far walls and rarely get under 3.5 cm, yet
    /// are good to a few centimetres when hundreds of matches fit to a pixel and a half.
    /// </summary>
    public const double MaxPositionSigmaWellSupportedMetres = 0.045;
    public const int WellSupportedInliers = 150;
    public const double WellSupportedRmsPixels = 1.45;

    /// <summary>
    /// The looser allowance is for views whose inliers lie at a range of depths (ln of the 90th
    /// over the 10th percentile, <see cref="DepthSpread"/>). Matches all on one facade seen square
    /// on leave the centre loose for another reason: distance trades against focal length there,
    /// and a focal length sent 15–30 % off gave poses 1–8 m off with 3.5–4.5 cm and a spread
    /// under 0.07 (right poses so taken had 0.14 and more).
    /// </summary>
    public const double MinDepthSpreadWellSupported = 0.1;

    /// <summary>
    /// Inliers must cover this many cells of the <see cref="SpreadGrid"/> grid: a pose fitted to
    /// one patch of a repeating texture (a row of shop shelves, say) can fit it well and still be
    /// metres off; a real view has matches over much of the frame. The looser spread allowance
    /// asks for more.
    /// </summary>
    public const int MinCoveredCells = 5;
    public const int MinCoveredCellsWellSupported = 6;

    /// <summary>
    /// A pose with fewer inliers than this must spread them over <see cref="MinCoveredCellsFewInliers"/>
    /// cells: a near miss on a far view (a pattern that repeats a little way along, 33 cm and 2°
    /// off) fitted about a hundred matches in six cells, where right poses with so few matches
    /// nearly always reach seven.
    /// </summary>
    public const int FewInliers = 150;
    public const int MinCoveredCellsFewInliers = 7;

    /// <summary>
    /// The basic rules; <paramref name="depthSpread"/> (see <see cref="DepthSpread"/>) matters only
    /// to the looser centre allowance, and a caller that has no depths passes none.
    /// </summary>
    public static bool Accept(int inliers, double rmsPixels, double positionSigmaMetres, int coveredCells = SpreadGrid * SpreadGrid,
        double depthSpread = double.PositiveInfinity) =>
        inliers >= MinInliers && rmsPixels <= MaxRmsFor(inliers, coveredCells) && coveredCells >= MinCoveredCells
        && (inliers >= FewInliers || coveredCells >= MinCoveredCellsFewInliers)
        && (positionSigmaMetres <= MaxPositionSigmaMetres
            || (inliers >= WellSupportedInliers && rmsPixels <= WellSupportedRmsPixels && coveredCells >= MinCoveredCellsWellSupported
                && positionSigmaMetres <= MaxPositionSigmaWellSupportedMetres && depthSpread >= MinDepthSpreadWellSupported));

    /// <summary>How far the inliers' depths from the camera spread: ln of the 90th over the 10th percentile (0 for one facade seen square on).</summary>
    public static double DepthSpread(CameraPose pose, IReadOnlyList<Correspondence> inliers)
    {
        if (inliers.Count < 2) return 0;
        var depths = new double[inliers.Count];
        for (int i = 0; i < inliers.Count; i++) depths[i] = pose.ToCamera(inliers[i].X, inliers[i].Y, inliers[i].Z).Z;
        Array.Sort(depths);
        double near = depths[(int)Math.Round(0.1 * (depths.Length - 1))], far = depths[(int)Math.Round(0.9 * (depths.Length - 1))];
        return Math.Log(Math.Max(1e-3, far) / Math.Max(1e-3, near));
    }

    /// <summary>
    /// A pose refused for too little spread is taken when its inliers cover nearly all of the
    /// image's texture (a frame textured only in a corner, the rest plain wall or sky): the
    /// spread rule guards against a fit to one patch of a repeating texture, whose other
    /// textured cells then find no match. The focal length must be pinned down too (its refit
    /// within <see cref="WholeTextureMaxFocalSigma"/>), or a focal length a little off would fit
    /// the same few cells with a pose pushed along the view, and the centre closely.
    /// </summary>
    public const double WholeTextureKeypointShare = 0.9;
    public const double WholeTextureMaxFocalSigma = 0.01;
    public const double WholeTextureMaxPositionSigmaMetres = 0.02;
    public const int WholeTextureMinInliers = 60;
    public const double WholeTextureMaxRmsPixels = 2.0;
    public const int WholeTextureMinCoveredCells = 3;

    public static bool AcceptCoveringAllTexture(int inliers, double rmsPixels, double positionSigmaMetres, int coveredCells, double focalScaleSigma,
        double keypointsInCoveredShare) =>
        inliers >= WholeTextureMinInliers && rmsPixels <= WholeTextureMaxRmsPixels && coveredCells >= WholeTextureMinCoveredCells
        && positionSigmaMetres <= WholeTextureMaxPositionSigmaMetres && focalScaleSigma <= WholeTextureMaxFocalSigma
        && keypointsInCoveredShare >= WholeTextureKeypointShare;

    /// <summary>
    /// A pose refused only for how its matches spread is taken when the site drawn from it
    /// resembles the whole image (<see cref="RenderedViewComparison"/>). Over 2,400 recorded
    /// views, right poses so refused correlated 0.96–0.99 on average; poses off by more than
    /// 25 cm or 2° at most 0.92. Between lie poses a degree or two off whose matches sit in one
    /// part of the frame: where the rest has little texture, the drawing cannot tell them, so
    /// the bar is high. Nor can it tell a wrong focal length (a long lens from farther back draws
    /// the same facade): it comes after the focal-length checks, not in their place, and the pose
    /// must still fit its matches as closely as any answered one.
    /// </summary>
    public const double DrawnViewMinCorrelation = 0.96;
    public const double DrawnViewMinMatchingShare = 0.9;
    public const int DrawnViewMinTexturedBlocks = 24;

    /// <summary>
    /// A pose whose matches find the focal length noticeably off (<see cref="FocalLengthCheck.NoticeablyOff"/>)
    /// is answered when its drawing correlates this well on average. Over the recorded answers so
    /// found, right poses correlated 0.954–0.999; those 1.2–3° off 0.88–0.947.
    /// </summary>
    public const double FocalOffDrawnViewMinCorrelation = 0.95;

    public static bool ConfirmedDespiteFocalLength(ViewResemblance resemblance) =>
        resemblance.TexturedBlocks >= DrawnViewMinTexturedBlocks && resemblance.MeanCorrelation >= FocalOffDrawnViewMinCorrelation;

    /// <summary>Whether a pose refused for its spread fits its matches well enough to be worth drawing.</summary>
    public static bool WorthDrawing(int inliers, double rmsPixels) => inliers >= MinInliers && rmsPixels <= MaxRmsPixels;

    public static bool ConfirmedByDrawnView(ViewResemblance resemblance) =>
        resemblance.TexturedBlocks >= DrawnViewMinTexturedBlocks && resemblance.MeanCorrelation >= DrawnViewMinCorrelation
        && resemblance.MatchingShare >= DrawnViewMinMatchingShare;

    /// <summary>
    /// A pose the drawn view does not confirm is refitted on the corners of the drawing tracked
    /// into the image: with at least this many tracked, and this share of them following the
    /// refit, the refit is judged by the basic rules on all its matches.
    /// </summary>
    public const int MinTrackedCorners = 40;
    public const double TrackedAgreeingShare = 0.6;

    /// <summary>
    /// An answered pose whose inliers cover fewer cells than this is refitted on its drawing's
    /// corners too: on the harness such poses (5–7 cells, a few in a thousand answers) were the
    /// ones answered 11–16 cm or 1.2–2° off.
    /// </summary>
    public const int PolishedBelowCells = 8;

    /// <summary>The descriptor matches must still carry a refit pose: tracked corners alone could follow a drawing of the wrong repeat.</summary>
    public const int MinMatchedWithTracked = MinInliers;

    public static bool AcceptTracked(int matched, int tracked) => matched >= MinMatchedWithTracked && tracked >= MinTrackedCorners * TrackedAgreeingShare;

    /// <summary>The phone is held at eye height: its centre lies this far above the ground.</summary>
    public const double MinEyeHeight = 0.5, MaxEyeHeight = 3.0;

    /// <summary>A phone held up to the street is upright: its horizontal axis tilts at most this much.</summary>
    public const double MaxRollDegrees = 20;

    /// <summary>And it looks at the buildings, not straight up or down.</summary>
    public const double MaxPitchDegrees = 50;

    /// <summary>
    /// Whether a pose is one a visitor can hold (site frame, Z up). A pose fitted to a repeating
    /// texture at the wrong repeat usually is not; refusing it costs a retry, answering it a
    /// wrong location.
    /// </summary>
    /// <param name="heightMargin">Metres the bounds on the centre's height are widened by (for a rough pose).</param>
    /// <param name="tiltMarginDegrees">Degrees the bounds on roll and pitch are widened by.</param>
    public static bool IsPlausible(CameraPose pose, double groundZ, double heightMargin = 0, double tiltMarginDegrees = 0) =>
        IsPlausible(pose.R, pose.T, groundZ, heightMargin, tiltMarginDegrees);

    /// <summary>As <see cref="IsPlausible(CameraPose, double, double, double)"/> for a pose X = R·p + T given as its parts (R row-major).</summary>
    public static bool IsPlausible(ReadOnlySpan<double> r, ReadOnlySpan<double> t, double groundZ, double heightMargin = 0, double tiltMarginDegrees = 0)
    {
        // The centre's height is −(third column of R)·T; rows of R are the camera axes in the site frame: x right, z forward.
        double height = -(r[2] * t[0] + r[5] * t[1] + r[8] * t[2]) - groundZ;
        if (height < MinEyeHeight - heightMargin || height > MaxEyeHeight + heightMargin) return false;
        return Math.Abs(r[2]) <= Math.Sin(Math.Min(90, MaxRollDegrees + tiltMarginDegrees) * Math.PI / 180)
            && Math.Abs(r[8]) <= Math.Sin(Math.Min(90, MaxPitchDegrees + tiltMarginDegrees) * Math.PI / 180);
    }

    /// <summary>
    /// How far past the held-phone bounds a pose still counts as roughly plausible: a pose from
    /// three matches, or not yet refined, is rougher than the one judged at last.
    /// </summary>
    public const double RoughHeightMarginMetres = 1.0, RoughTiltMarginDegrees = 10;

    /// <summary>Whether a rough pose (a RANSAC sample, an offered pose before refining) could become one a visitor holds.</summary>
    public static bool IsRoughlyPlausible(ReadOnlySpan<double> r, ReadOnlySpan<double> t, double groundZ) =>
        IsPlausible(r, t, groundZ, RoughHeightMarginMetres, RoughTiltMarginDegrees);

    public static bool IsRoughlyPlausible(CameraPose pose, double groundZ) => IsRoughlyPlausible(pose.R, pose.T, groundZ);

    /// <summary>
    /// Localization frames come from the phone's main camera, whose field of view across the
    /// image's longer side lies well inside this range (about 65° on today's phones). A focal
    /// length outside it is not one of the image sent: most often the full sensor frame's,
    /// sent with a scaled-down image. Such a camera could fit the matches with a pose metres
    /// back along the view (a long lens from farther away sees much the same picture), so no
    /// pose is answered for it.
    /// </summary>
    public const double MinFieldOfViewDegrees = 40, MaxFieldOfViewDegrees = 110;

    /// <summary>Phone cameras have square pixels: fx and fy differ by at most this factor.</summary>
    public const double MaxPixelAspect = 1.15;

    /// <summary>Why the intrinsics sent cannot be those of a phone's camera for this image, or null when they can.</summary>
    public static string? ImplausibleCamera(double fx, double fy, int width, int height)
    {
        double aspect = fx / fy;
        if (aspect > MaxPixelAspect || aspect < 1 / MaxPixelAspect) return $"fx {fx:0.#} and fy {fy:0.#} differ too much for square pixels";
        double f = width >= height ? fx : fy;
        double fieldOfView = 2 * Math.Atan(Math.Max(width, height) / 2.0 / f) * 180 / Math.PI;
        return fieldOfView < MinFieldOfViewDegrees || fieldOfView > MaxFieldOfViewDegrees
            ? $"a focal length of {f:0.#} px gives a {fieldOfView:0}° field of view across {Math.Max(width, height)} px, outside {MinFieldOfViewDegrees:0}–{MaxFieldOfViewDegrees:0}°"
            : null;
    }

    /// <summary>
    /// A pose that sees most of its inliers only through other surfaces (from inside a
    /// building, say) is not where the camera is.
    /// </summary>
    public const double MaxHiddenShare = 0.95;

    /// <summary>The image is divided into this many cells a side to see how widely the inliers spread.</summary>
    public const int SpreadGrid = 4;

    /// <summary>Cells of the grid that hold at least two inliers.</summary>
    public static int CoveredCells(IReadOnlyList<Correspondence> inliers, int width, int height)
    {
        Span<int> counts = stackalloc int[SpreadGrid * SpreadGrid];
        CountPerCell(inliers, width, height, counts);
        int covered = 0;
        foreach (int c in counts) if (c >= 2) covered++;
        return covered;
    }

    /// <summary>
    /// The share of the image's keypoints that lie in cells of the grid the inliers cover: near 1
    /// when the pose explains wherever the image has texture, lower when textured parts of the
    /// frame found no match (a pose fitted to one patch of a repeating texture).
    /// </summary>
    public static double KeypointsInCoveredShare(IReadOnlyList<Correspondence> inliers, QueryFeatures features)
    {
        if (features.Count == 0) return 0;
        Span<int> counts = stackalloc int[SpreadGrid * SpreadGrid];
        CountPerCell(inliers, features.Width, features.Height, counts);
        int inCovered = 0;
        foreach (var k in features.Keypoints)
            if (counts[Cell(k.Pt.X, k.Pt.Y, features.Width, features.Height)] >= 2) inCovered++;
        return (double)inCovered / features.Count;
    }

    private static void CountPerCell(IReadOnlyList<Correspondence> inliers, int width, int height, Span<int> counts)
    {
        foreach (var m in inliers) counts[Cell(m.U, m.V, width, height)]++;
    }

    /// <summary>The cell of an <paramref name="grid"/> × <paramref name="grid"/> division of the image that holds pixel (u, v), row by row.</summary>
    public static int Cell(double u, double v, int width, int height, int grid = SpreadGrid) =>
        Math.Clamp((int)((v + 0.5) * grid / height), 0, grid - 1) * grid
        + Math.Clamp((int)((u + 0.5) * grid / width), 0, grid - 1);
}
