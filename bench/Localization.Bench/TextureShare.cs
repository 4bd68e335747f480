using SiteServer.Localization;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;

namespace Localization.Bench;

/// <summary>
/// Which frames cannot carry a location at all: the localizer's own detector (weaker corners
/// for a frame that shows little) finds fewer keypoints than a pose needs inliers, as on a blank
/// wall filling the view. The share within 10 cm and 1° is given over all frames and over the rest.
/// </summary>
public static class TextureShare
{
    public static int Keypoints(QueryFrame frame)
    {
        var image = new GrayImage(frame.Intrinsics.Width, frame.Intrinsics.Height, frame.Luminance);
        int count = QueryFeatures.Detect(image, VisualLocalizer.QueryFeatureCount).Count;
        return count >= VisualLocalizer.FewKeypoints ? count
            : Math.Max(count, QueryFeatures.Detect(image, VisualLocalizer.QueryFeatureCount, OrbSettings.SensitiveFastThreshold).Count);
    }

    public static string Format(IReadOnlyList<QueryResult> results)
    {
        var blank = results.Where(r => Keypoints(r.Frame) < PoseAcceptance.MinInliers).ToList();
        var textured = results.Except(blank).ToList();
        int within = textured.Count(r => r.Within(0.10, 1.0));
        string Share(int part, int whole) => whole == 0 ? "-" : $"{100.0 * part / whole:0.0} %";
        return $"Frames too bare to locate (fewer than {PoseAcceptance.MinInliers} keypoints): {blank.Count} " +
            $"({string.Join(", ", blank.Select(r => $"#{r.Frame.Index}"))}), {blank.Count(r => r.Located)} of them answered SUCCESS; " +
            $"within 10 cm and 1° over all frames {Share(results.Count(r => r.Within(0.10, 1.0)), results.Count)}, " +
            $"over the {textured.Count} with enough texture {Share(within, textured.Count)}\n";
    }
}
