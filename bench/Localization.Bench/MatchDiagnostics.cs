using OpenCvSharp;
using Site;
using SiteServer.Localization;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;
using DescriptorMatcher = SiteServer.Localization.Matching.DescriptorMatcher;

namespace Localization.Bench;

// Why missed views were missed (--coverage, --reduced-matches): where their matches are lost.
/// <summary>
/// Why a view's keypoints fail to match: for each dense keypoint whose ray (true pose) hits a
/// surface, whether the map holds a feature within a few centimetres of that point, whether its
/// descriptor is close, and whether it beats every feature elsewhere by the matcher's ratio.
/// </summary>
public static class MatchCoverage
{
    public static string Of(VisualLocalizer localizer, SiteRayCaster caster, QueryFrame frame, bool withGps)
    {
        var query = InProcess.Query(frame, withGps);
        var features = QueryFeatures.Detect(query.Image, VisualLocalizer.DenseFeatureCount, OrbSettings.SensitiveFastThreshold);
        var map = localizer.Index.Map;
        var packed = localizer.Index.Descriptors;
        int hits = 0, noFeature = 0, far = 0, beaten = 0, ratio = 0, good = 0;
        var lockObj = new object();
        Parallel.For(0, features.Count, k =>
        {
            var kp = features.Keypoints[k];
            if (caster.TracePixel(frame.Truth, frame.Intrinsics, kp.Pt.X, kp.Pt.Y) is not { } hit) return;
            var p = hit.Point;
            double radius = 0.03 * Math.Max(1, hit.RayParameter / 3);
            int local = int.MaxValue, elsewhere = int.MaxValue;
            bool any = false;
            var d = features.Descriptors[k];
            for (int i = 0; i < map.Count; i++)
            {
                int h = packed.Distance(i, d);
                double dx = map.Coordinates[3 * i] - p.X, dy = map.Coordinates[3 * i + 1] - p.Y, dz = map.Coordinates[3 * i + 2] - p.Z;
                double dist2 = dx * dx + dy * dy + dz * dz;
                if (dist2 <= radius * radius) { any = true; local = Math.Min(local, h); }
                else if (dist2 > 0.01) elsewhere = Math.Min(elsewhere, h);
            }
            lock (lockObj)
            {
                hits++;
                if (!any) noFeature++;
                else if (local > DescriptorMatcher.MaxDistance) far++;
                else if (elsewhere < local) beaten++;
                else if (local >= DescriptorMatcher.Ratio * elsewhere) ratio++;
                else good++;
            }
        });
        return $"{features.Count} dense keypoints, {hits} on a surface: {noFeature} with no map feature near, {far} with none within {DescriptorMatcher.MaxDistance} bits, " +
            $"{beaten} nearer elsewhere, {ratio} failing the ratio, {good} would match";
    }
}

/// <summary>
/// The best a map render could do for a view: its keypoints against those of a clean render
/// from another pose (the very same one, or the nearest of the map's street cameras), each
/// keypoint's site point carried into that render, by position and descriptor.
/// </summary>
public static class SamePoseMatch
{
    public static string Of(SiteRayCaster caster, QueryFrame frame)
    {
        var plan = StreetCameraPlan.For(caster.Site);
        var nearest = plan.OrderBy(p => SiteVector.Distance(p.Center, frame.Truth.Center)
            + Rotations.AngleBetweenDegrees(p.R.ToArray(), frame.Truth.R.ToArray()) / 30).First();
        var (metres, degrees) = frame.ErrorOf(nearest);
        return $"{Against(caster, frame, frame.Truth, frame.Intrinsics)}; nearest map camera ({metres:0.00} m, {degrees:0} deg): {Against(caster, frame, nearest, StreetCameraPlan.Intrinsics)}";
    }

    private static string Against(SiteRayCaster caster, QueryFrame frame, SiteCameraPose pose, CameraIntrinsics k)
    {
        var query = InProcess.Query(frame, false);
        var features = QueryFeatures.Detect(query.Image, VisualLocalizer.DenseFeatureCount, OrbSettings.SensitiveFastThreshold);
        var clean = caster.RenderLuminance(pose, k);
        var reference = QueryFeatures.Detect(new GrayImage(k.Width, k.Height, clean), VisualLocalizer.DenseFeatureCount, OrbSettings.SensitiveFastThreshold);
        var truthView = caster.ViewFrom(frame.Truth, frame.Intrinsics);
        int placed = 0, close = 0;
        for (int f = 0; f < features.Count; f++)
        {
            var p = features.Keypoints[f].Pt;
            if (truthView.TracePixel(p.X + 0.5, p.Y + 0.5) is not { } hit) continue;
            if (!pose.TryProject(k, hit.Point, out double u, out double v)) continue;
            u -= 0.5; v -= 0.5;
            int best = int.MaxValue;
            bool any = false;
            for (int r = 0; r < reference.Count; r++)
            {
                var q = reference.Keypoints[r].Pt;
                if ((u - q.X) * (u - q.X) + (v - q.Y) * (v - q.Y) > 16) continue;
                any = true;
                best = Math.Min(best, PackedDescriptors.Distance(features.Descriptors[f], reference.Descriptors[r]));
            }
            if (any) placed++;
            if (best <= DescriptorMatcher.MaxDistance) close++;
        }
        return $"{reference.Count} keypoints, of the frame's {features.Count} {placed} placed within 4 px, {close} within {DescriptorMatcher.MaxDistance} bits";
    }
}

/// <summary>
/// How many tentative matches fit the true pose when the frame is first reduced by
/// <c>scale</c>: a wall seen close by is magnified past the top of the keypoint pyramid, whose
/// coarse levels are too small (after the border) to hold many corners.
/// </summary>
public static class ReducedFrameMatch
{
    public static string Of(VisualLocalizer localizer, QueryFrame frame, double scale, int fastThreshold)
    {
        var k = frame.Intrinsics;
        int w = (int)Math.Round(k.Width * scale), h = (int)Math.Round(k.Height * scale);
        using var full = Mat.FromPixelData(k.Height, k.Width, MatType.CV_8UC1, frame.Luminance);
        using var small = new Mat();
        Cv2.Resize(full, small, new Size(w, h), 0, 0, InterpolationFlags.Area);
        small.GetArray(out byte[] pixels);
        double sx = (double)w / k.Width, sy = (double)h / k.Height;
        var camera = new QueryCamera(k.Fx * sx, k.Fy * sy, k.Cx * sx, k.Cy * sy);
        var features = QueryFeatures.Detect(new GrayImage(w, h, pixels), VisualLocalizer.QueryFeatureCount, fastThreshold);
        var pose = InProcess.TruePose(frame);
        var near = SurfaceSelection.Near(localizer.Index.Map, localizer.Geo.ToSite(frame.Gps.Latitude, frame.Gps.Longitude), frame.GpsAccuracy);
        var tentative = DescriptorMatcher.Match(features, localizer.Index, near);
        int correct = tentative.Count(m => PoseRefiner.ResidualPixels(pose, m, camera) <= 6 * scale);
        return $"reduced x{scale:0.00} (FAST {fastThreshold}): {features.Count} keypoints, {correct} of {tentative.Count} tentative matches (near the GPS) fit the true pose";
    }
}
