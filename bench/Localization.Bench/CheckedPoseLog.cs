/*
 * Replays the query frames one at a time through the localizer, gathers each pose it reports as
 * checked through a callback, and turns each into one CSV row. A row joins the localizer's own
 * figures to two things worked out here: the pose's error against the frame's truth, and how well
 * a view drawn from that pose resembles the frame. Frame-level results, such as the final answer's
 * error and the resemblance at the true pose, repeat on each row of that frame. Rows build up in
 * memory and reach the disk in one write at the end.
 */
using System.Globalization;
using System.Text;
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Budget;
using SiteServer.Localization.Pose;

namespace Localization.Bench;

/// <summary>
/// Locates every frame in-process and writes, for each pose the localizer checked, its figures
/// and its true error: the data the acceptance rules are tuned on.
/// </summary>
public static class CheckedPoseLog
{
    /// <summary>
    /// Columns pair with the `fields` array by position alone, so a column added, removed or moved
    /// here needs the same change there.
    /// </summary>
    private const string Header = "seed,focal,frame,width,height,pass,order,accepted,verdict,error_cm,error_deg,tentative,inliers,rms,sigma_cm,cells,focal_scale,focal_sigma,focal_disagreement," +
        "hidden,plausible,rival_scale,rival,rival_own,rival_guided,rival_out_of_time,guided,in_view,keypoints,keypoints_in_covered,keypoint_cells,surfaces,depth_spread,image_spread,cells_fine,tentative_explained,frame_located,frame_error_cm,frame_error_deg,hiding_surface,rotation_sigma_deg,photo_blocks,photo_mean,photo_share,photo_ms,truth_photo_mean,truth_photo_share,photo_cells,truth_photo_cells,truth_pose";

    /// <summary>
    /// Returns the number of rows, not frames. An exception part-way leaves the file untouched, as
    /// nothing is written before the loop ends.
    /// </summary>
    public static Task<int> RecordAsync(VisualLocalizer localizer, IReadOnlyList<QueryFrame> frames, BenchOptions options, string file, double? unscaledFocal) =>
        Task.Run(() =>
        {
            var comparison = localizer.DrawnViews ?? throw new InvalidOperationException("The server's localizer draws no views.");
            var text = new StringBuilder(Header).Append('\n');
            string focal = unscaledFocal is null ? options.FocalScale.ToString(CultureInfo.InvariantCulture) : "unscaled";
            int count = 0;
            foreach (var frame in frames)
            {
                // A given unscaled focal length replaces the frame's own and the scale is then
                // ignored; otherwise a focal length of 600 px with scale 1.05 is sent as 630.
                var query = InProcess.Query(frame, options.SendGps, unscaledFocal ?? frame.Intrinsics.Fx * options.FocalScale);
                var checkedPoses = new List<CheckedPose>();
                var outcome = localizer.Locate(query, LocateDeadline.Start(LocateBudget.Default), checkedPoses.Add);
                // A frame without an answer gets NaN errors, which keeps it distinct from a
                // perfect zero.
                var (frameCm, frameDeg) = outcome.Pose is { } answered ? Error(answered, frame) : (double.NaN, double.NaN);
                var truthPose = new CameraPose([.. frame.Truth.R], [frame.Truth.T.X, frame.Truth.T.Y, frame.Truth.T.Z]);
                // Compared once per frame, and skipped when no pose was checked because no row
                // would carry the result.
                var truthPhoto = checkedPoses.Count == 0 ? ViewResemblance.None : comparison.Compare(truthPose, query.Camera, query.Image);
                foreach (var c in checkedPoses)
                {
                    var (cm, deg) = Error(c.Pose, frame);
                    var photoClock = System.Diagnostics.Stopwatch.StartNew();
                    var photo = comparison.Compare(c.Pose, query.Camera, query.Image);
                    double photoMs = photoClock.Elapsed.TotalMilliseconds;
                    // The verdict is quoted, its inner double quotes made single, so that commas
                    // in it don't split the cell; the true pose is joined with semicolons for the
                    // same reason.
                    string[] fields =
                    [
                        options.Seed.ToString(CultureInfo.InvariantCulture), focal, frame.Index.ToString(CultureInfo.InvariantCulture),
                        frame.Intrinsics.Width.ToString(CultureInfo.InvariantCulture), frame.Intrinsics.Height.ToString(CultureInfo.InvariantCulture),
                        c.Pass, N(c.Order), c.Accepted ? "1" : "0", "\"" + c.Verdict.Replace("\"", "'", StringComparison.Ordinal) + "\"", N(cm), N(deg),
                        N(c.Tentative), N(c.Inliers), N(c.RmsPixels), N(c.PositionSigma * 100), N(c.CoveredCells),
                        N(c.Focal.Scale), N(c.Focal.ScaleSigma), N(c.Focal.Disagreement), N(c.HiddenShare), c.Plausible ? "1" : "0",
                        N(c.Rival?.Scale ?? double.NaN), N(c.Rival?.Rival ?? -1), N(c.Rival?.Own ?? -1), c.Rival?.Guided == true ? "1" : "0", c.Rival?.OutOfTime == true ? "1" : "0",
                        N(c.GuidedMatches), N(c.InView), N(c.Keypoints), N(c.KeypointsInCoveredShare), N(c.KeypointCells), N(c.Surfaces),
                        N(c.DepthSpread), N(c.ImageSpread), N(c.CoveredCellsFine), N(c.TentativeExplained),
                        outcome.Located ? "1" : "0", N(frameCm), N(frameDeg), c.HidingSurface ?? "", N(c.RotationSigmaDegrees),
                        N(photo.TexturedBlocks), N(photo.MeanCorrelation), N(photo.MatchingShare), N(photoMs), N(truthPhoto.MeanCorrelation), N(truthPhoto.MatchingShare),
                        N(photo.MatchingCells), N(truthPhoto.MatchingCells), string.Join(';', frame.Truth.ToPoseArray().Select(N)),
                    ];
                    text.Append(string.Join(',', fields)).Append('\n');
                    count++;
                }
            }
            File.WriteAllText(file, text.ToString());
            return count;
        });

    /// <summary>
    /// Converts the position error to centimetres: 0.12 m becomes 12.
    /// </summary>
    private static (double Cm, double Deg) Error(CameraPose pose, QueryFrame frame)
    {
        var (metres, degrees) = frame.ErrorOf(SiteCameraPose.FromPoseArray(pose.ToPoseArray()));
        return (metres * 100, degrees);
    }

    /// <summary>
    /// Keeps at most five decimals, so 0.1234567 gives 0.12346; the invariant culture prevents
    /// decimal commas, which would break the columns.
    /// </summary>
    private static string N(double value) => value.ToString("0.#####", CultureInfo.InvariantCulture);
    private static string N(int value) => value.ToString(CultureInfo.InvariantCulture);
}
