using Site;
using SiteServer.Localization.Map;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Whether the camera could see the map points its inliers lie on: a pose that puts the camera
/// inside a building or behind a wall (pushed back along its view by a wrong focal length, or
/// fitted to a pattern that repeats on another facade) sees its matches through other surfaces.
/// </summary>
public static class LineOfSight
{
    /// <summary>Inliers checked at most, evenly spread over the list.</summary>
    public const int Checked = 64;

    /// <summary>A surface hides a point only when the line of sight crosses it this far inside its edges and short of the point.</summary>
    private const double MarginMetres = 0.1;

    /// <summary>The share of (up to <see cref="Checked"/>) inliers whose line of sight from the camera crosses another surface of the map.</summary>
    public static double HiddenShare(CameraPose pose, IReadOnlyList<Correspondence> inliers, FeatureMap map)
    {
        if (inliers.Count == 0) return 0;
        var eye = pose.Center;
        int step = Math.Max(1, inliers.Count / Checked), looked = 0, hidden = 0;
        for (int i = 0; i < inliers.Count; i += step)
        {
            var m = inliers[i];
            looked++;
            if (IsHidden(eye, new SiteVector(m.X, m.Y, m.Z), map.SurfaceIndices[m.Feature], map.Surfaces)) hidden++;
        }
        return (double)hidden / looked;
    }

    /// <summary>The surface that hides the most of (up to <see cref="Checked"/>) inliers, for diagnosis; null when none hides any.</summary>
    public static string? MostHidingSurface(CameraPose pose, IReadOnlyList<Correspondence> inliers, FeatureMap map)
    {
        var eye = pose.Center;
        var counts = new Dictionary<int, int>();
        int step = Math.Max(1, inliers.Count / Checked);
        for (int i = 0; i < inliers.Count; i += step)
        {
            var m = inliers[i];
            int hiding = HidingSurface(eye, new SiteVector(m.X, m.Y, m.Z), map.SurfaceIndices[m.Feature], map.Surfaces);
            if (hiding >= 0) counts[hiding] = counts.GetValueOrDefault(hiding) + 1;
        }
        return counts.Count == 0 ? null : map.Surfaces[counts.MaxBy(c => c.Value).Key].Id;
    }

    private static bool IsHidden(SiteVector eye, SiteVector point, int ownSurface, IReadOnlyList<MapSurface> surfaces) =>
        HidingSurface(eye, point, ownSurface, surfaces) >= 0;

    private static int HidingSurface(SiteVector eye, SiteVector point, int ownSurface, IReadOnlyList<MapSurface> surfaces)
    {
        double length = (point - eye).Length;
        if (length < 1e-9) return -1;
        double end = 1 - MarginMetres / length;
        for (int s = 0; s < surfaces.Count; s++)
            if (s != ownSurface && surfaces[s].IsCrossedBy(eye, point, MarginMetres, end)) return s;
        return -1;
    }
}
