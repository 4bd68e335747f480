using SiteServer.Localization;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace Localization.Bench;

/// <summary>A query frame as the service sees it after decoding, for running the localizer in-process.</summary>
public static class InProcess
{
    public static LocateQuery Query(QueryFrame frame, bool withGps, double? sentFocal = null)
    {
        var k = frame.Intrinsics;
        var camera = new QueryCamera(sentFocal ?? k.Fx, sentFocal ?? k.Fy, PrincipalPointRule.Resolve(k.Cx, k.Width), PrincipalPointRule.Resolve(k.Cy, k.Height));
        var gps = withGps ? new GpsHint(frame.Gps.Latitude, frame.Gps.Longitude, frame.GpsAccuracy) : null;
        return new LocateQuery(new GrayImage(k.Width, k.Height, frame.Luminance), camera, gps);
    }

    /// <summary>
    /// How many of a frame's tentative matches (strongest keypoints, whole map) the true pose
    /// explains: when few do, no pose solver can help and the matching must. Near the GPS, also
    /// where the fitting ones stand in the matcher's order (the pose search samples the top first).
    /// </summary>
    public static string TentativeTruth(VisualLocalizer localizer, QueryFrame frame, bool withGps)
    {
        var query = Query(frame, withGps);
        var features = QueryFeatures.Detect(query.Image, VisualLocalizer.QueryFeatureCount);
        var pose = TruePose(frame);
        var tentative = DescriptorMatcher.Match(features, localizer.Index, null,
            features.Strongest(VisualLocalizer.IndexedFeatureCount));
        int correct = tentative.Count(m => PoseRefiner.ResidualPixels(pose, m, query.Camera) <= 6);
        var near = query.Gps is { } gps ? SurfaceSelection.Near(localizer.Index.Map, localizer.Geo.ToSite(gps.Latitude, gps.Longitude), gps.Accuracy) : null;
        var nearTentative = DescriptorMatcher.Match(features, localizer.Index, near, features.Strongest(VisualLocalizer.IndexedFeatureCount));
        var ranks = Enumerable.Range(0, nearTentative.Count).Where(i => PoseRefiner.ResidualPixels(pose, nearTentative[i], query.Camera) <= 6).ToList();
        return $"{correct} of {tentative.Count} tentative matches fit the true pose within 6 px; near the GPS {ranks.Count} of {nearTentative.Count}, ranks {string.Join(",", ranks)}";
    }

    /// <summary>The frame's true pose in the localizer's own form.</summary>
    public static CameraPose TruePose(QueryFrame frame) =>
        new([.. frame.Truth.R], [frame.Truth.T.X, frame.Truth.T.Y, frame.Truth.T.Z]);
}
