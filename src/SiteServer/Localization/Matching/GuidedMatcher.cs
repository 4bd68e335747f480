using SiteServer.Localization.Map;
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
    /// <summary>A keypoint's patch may be this much larger or smaller than the map feature's projected patch.</summary>
    private const double MaxScaleRatio = 1.6;

    private static readonly double LogScale = Math.Log(OrbSettings.ScaleFactor);
    private static readonly double LevelSlack = Math.Log(MaxScaleRatio) / LogScale;
    private static readonly double[] LevelLower = Enumerable.Range(0, QueryFeatures.Levels).Select(o => Math.Exp((o - LevelSlack) * LogScale)).ToArray();
    private static readonly double[] LevelUpper = Enumerable.Range(0, QueryFeatures.Levels).Select(o => Math.Exp((o + LevelSlack) * LogScale)).ToArray();

    /// <summary>
    /// Matches around <paramref name="pose"/>. The map features projected into the image (with
    /// <paramref name="radiusPixels"/> to spare) are added to <paramref name="inView"/> when given;
    /// a later round around a nearly equal pose, with no larger radius, can pass them as
    /// <paramref name="among"/> and skip projecting the rest of the map again.
    /// </summary>
    public static List<Correspondence> Match(CameraPose pose, QueryFeatures query, MapIndex index, QueryCamera camera,
        double radiusPixels, bool[]? allowedSurfaces, List<int>? inView = null, IReadOnlyList<int>? among = null)
    {
        var map = index.Map;
        var grid = new KeypointGrid(query, cell: Math.Max(8, (int)Math.Ceiling(radiusPixels)));
        var bestDistance = new int[query.Count];
        var bestFeature = new int[query.Count];
        Array.Fill(bestDistance, int.MaxValue);
        var center = pose.Center;
        double f = Math.Sqrt(camera.Fx * camera.Fy), r2 = radiusPixels * radiusPixels;
        var nearby = new List<int>(16);
        var coordinates = map.Coordinates;

        void Consider(int i)
        {
            var (x, y, z) = pose.ToCamera(coordinates[3 * i], coordinates[3 * i + 1], coordinates[3 * i + 2]);
            if (z < MinDepth) return;
            double u = camera.Fx * x / z + camera.Cx, v = camera.Fy * y / z + camera.Cy;
            if (u < -radiusPixels || v < -radiusPixels || u > query.Width + radiusPixels || v > query.Height + radiusPixels) return;
            inView?.Add(i);
            // Only pyramid levels whose patch size is near the projected one can hold the match:
            // level o when the projected patch s (in level-0 patches) lies in [ScaleFactor^(o − slack), ScaleFactor^(o + slack)].
            double s = map.Footprints[i] * f / OrbSettings.PatchSize;
            int minOctave = 0, maxOctave = QueryFeatures.Levels - 1;
            while (minOctave < QueryFeatures.Levels && s > LevelUpper[minOctave] * z) minOctave++;
            while (maxOctave >= 0 && s < LevelLower[maxOctave] * z) maxOctave--;
            if (minOctave > maxOctave) return;
            grid.Near(u, v, radiusPixels, minOctave, maxOctave, nearby);
            foreach (int k in nearby)
            {
                var kp = query.Keypoints[k];
                double du = kp.Pt.X - u, dv = kp.Pt.Y - v;
                if (du * du + dv * dv > r2) continue;
                int distance = index.Descriptors.Distance(i, query.Descriptors[k]);
                if (distance > MaxDistance || distance >= bestDistance[k]) continue;
                bestDistance[k] = distance;
                bestFeature[k] = i;
            }
        }

        var frustum = new Frustum(camera, query.Width, query.Height, radiusPixels);
        if (among is not null)
        {
            for (int n = 0; n < among.Count; n++) Consider(among[n]);
        }
        else
        {
            for (int s = 0; s < map.Surfaces.Count; s++)
            {
                if (allowedSurfaces is not null && !allowedSurfaces[s]) continue;
                var surface = map.Surfaces[s];
                // The plane is seen from the front everywhere or nowhere.
                if (Site.SiteVector.Dot(surface.Normal, center - surface.Origin) <= 0) continue;
                if (!MayBeInView(surface, pose, camera, query.Width, query.Height)) continue;
                var tiles = index.Tiles;
                var (first, last) = tiles.SurfaceTileRanges[s];
                for (int t = first; t < last; t++)
                {
                    if (!frustum.MayContain(pose, tiles.Spheres, t)) continue;
                    for (int j = tiles.Starts[t], end = tiles.Starts[t + 1]; j < end; j++) Consider(tiles.Items[j]);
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

    /// <summary>False when the whole rectangle is certainly outside the view (all corners behind, or beyond one image edge).</summary>
    private static bool MayBeInView(MapSurface surface, CameraPose pose, QueryCamera camera, int width, int height)
    {
        Span<double> us = stackalloc double[4];
        Span<double> vs = stackalloc double[4];
        var corners = new[]
        {
            surface.Origin, surface.Origin + surface.Right * surface.Width,
            surface.Origin + surface.Up * surface.Height, surface.Origin + surface.Right * surface.Width + surface.Up * surface.Height,
        };
        for (int c = 0; c < 4; c++)
        {
            var (x, y, z) = pose.ToCamera(corners[c].X, corners[c].Y, corners[c].Z);
            // A corner behind the camera makes the projected outline unbounded: keep the surface.
            if (z < MinDepth) return corners.Any(p => pose.ToCamera(p.X, p.Y, p.Z).Z >= MinDepth);
            us[c] = camera.Fx * x / z + camera.Cx;
            vs[c] = camera.Fy * y / z + camera.Cy;
        }
        bool allLeft = true, allRight = true, allAbove = true, allBelow = true;
        for (int c = 0; c < 4; c++)
        {
            allLeft &= us[c] < 0; allRight &= us[c] > width; allAbove &= vs[c] < 0; allBelow &= vs[c] > height;
        }
        return !(allLeft || allRight || allAbove || allBelow);
    }
    /// <summary>The four side planes and the near plane of the view (with a margin), in camera axes, for culling tiles.</summary>
    private readonly struct Frustum
    {
        private readonly double _lx, _lz, _rx, _rz, _ty, _tz, _by, _bz;

        public Frustum(QueryCamera camera, int width, int height, double margin)
        {
            // u ≥ −m ⟺ fx·x + (cx + m)·z ≥ 0, and so on; each plane normal is normalized.
            (_lx, _lz) = Unit(camera.Fx, camera.Cx + margin);
            (_rx, _rz) = Unit(-camera.Fx, width + margin - camera.Cx);
            (_ty, _tz) = Unit(camera.Fy, camera.Cy + margin);
            (_by, _bz) = Unit(-camera.Fy, height + margin - camera.Cy);
        }

        private static (double, double) Unit(double a, double b)
        {
            double n = Math.Sqrt(a * a + b * b);
            return (a / n, b / n);
        }

        public bool MayContain(CameraPose pose, float[] spheres, int tile)
        {
            var (x, y, z) = pose.ToCamera(spheres[4 * tile], spheres[4 * tile + 1], spheres[4 * tile + 2]);
            double r = spheres[4 * tile + 3];
            return z + r >= MinDepth
                && _lx * x + _lz * z >= -r && _rx * x + _rz * z >= -r
                && _ty * y + _tz * z >= -r && _by * y + _bz * z >= -r;
        }
    }
}
