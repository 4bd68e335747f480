using SiteServer.Localization.Pose;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Matching;

/// <summary>
/// Given a pose, projects the map features of the surfaces that face the camera into the image
/// and pairs each query keypoint with the nearest-in-descriptor feature projected close to it
/// at a similar scale. This finds far more matches than the index alone, and only consistent ones.
/// </summary>
public static class GuidedMatcher
{
    public const int MaxDistance = 64;
    private const double MinDepth = 0.3;
    private const double MaxScaleRatio = 2.0;

    public static List<Correspondence> Match(CameraPose pose, QueryFeatures query, MapIndex index, QueryCamera camera,
        double radiusPixels, bool[]? allowedSurfaces)
    {
        var map = index.Map;
        var grid = new KeypointGrid(query, cell: Math.Max(8, (int)Math.Ceiling(radiusPixels)));
        var bestDistance = new int[query.Count];
        var bestFeature = new int[query.Count];
        Array.Fill(bestDistance, int.MaxValue);
        var center = pose.Center;
        double f = Math.Sqrt(camera.Fx * camera.Fy), r2 = radiusPixels * radiusPixels;
        var nearby = new List<int>(16);

        for (int s = 0; s < map.Surfaces.Count; s++)
        {
            if (allowedSurfaces is not null && !allowedSurfaces[s]) continue;
            var surface = map.Surfaces[s];
            // The plane is seen from the front everywhere or nowhere.
            if (Site.SiteVector.Dot(surface.Normal, center - surface.Origin) <= 0) continue;
            var (start, end) = index.SurfaceRanges[s];
            for (int i = start; i < end; i++)
            {
                var (x, y, z) = pose.ToCamera(map.Coordinates[3 * i], map.Coordinates[3 * i + 1], map.Coordinates[3 * i + 2]);
                if (z < MinDepth) continue;
                double u = camera.Fx * x / z + camera.Cx, v = camera.Fy * y / z + camera.Cy;
                if (u < -radiusPixels || v < -radiusPixels || u > query.Width + radiusPixels || v > query.Height + radiusPixels) continue;
                double expectedSize = map.Footprints[i] * f / z;
                grid.Near(u, v, radiusPixels, nearby);
                foreach (int k in nearby)
                {
                    var kp = query.Keypoints[k];
                    double du = kp.Pt.X - u, dv = kp.Pt.Y - v;
                    if (du * du + dv * dv > r2) continue;
                    double ratio = kp.Size / expectedSize;
                    if (ratio > MaxScaleRatio || ratio < 1 / MaxScaleRatio) continue;
                    int distance = index.Descriptors.Distance(i, query.Descriptors[k]);
                    if (distance > MaxDistance || distance >= bestDistance[k]) continue;
                    bestDistance[k] = distance;
                    bestFeature[k] = i;
                }
            }
        }

        var result = new List<Correspondence>();
        for (int k = 0; k < query.Count; k++)
        {
            if (bestDistance[k] == int.MaxValue) continue;
            var kp = query.Keypoints[k];
            var p = map.Point(bestFeature[k]);
            result.Add(new Correspondence(k, bestFeature[k], kp.Pt.X, kp.Pt.Y, p.X, p.Y, p.Z, query.Sigma(k)));
        }
        return result;
    }
}
