using OpenCvSharp;
using Site;

namespace SiteServer.Localization.Map;

/// <summary>
/// Detects ORB features in a render of the whole street from one camera and places each on the
/// surface its centre ray hits. Features on an occluding edge are left out: their spot moves
/// with the viewpoint, so no site point belongs to them. So are features seen through a wall
/// from behind: walls are drawn one-sided and buildings have no back walls, so a camera in a
/// cross street looking into the gap behind a building sees the street beyond through it, which
/// no visitor can, and the localizer refuses a pose whose matches lie behind other surfaces.
/// </summary>
public sealed class RenderedViewFeatureExtractor(SiteRayCaster caster, IReadOnlyDictionary<string, int> surfaceIndices)
{
    private readonly MapSurface[] _walls = caster.Site.Facades.Select(MapSurface.From).ToArray();

    /// <summary>Features per rendered view before deduplication.</summary>
    public const int FeaturesPerView = 1200;

    /// <summary>
    /// Rays this far out from a keypoint (in its own pyramid level's pixels, all round) must hit
    /// the surface its centre ray hits. A corner where a near wall cuts across a far one is no
    /// spot on either and slides along the near edge as the camera moves; a surface is flat, so
    /// it cannot hide part of itself.
    /// </summary>
    private const double EdgeProbeLevelPixels = 6;
    private const double MinEdgeProbePixels = 3;

    /// <summary>A line of sight that passes this close to a wall's edge (where walls meet at a corner) does not go through it.</summary>
    private const double EdgeMarginMetres = 0.02;

    /// <summary>Incidence cosines below this are taken as this when bounding the position error.</summary>
    private const double MinIncidenceCosine = 0.15;

    public List<RawFeature> Extract(SiteCameraPose pose, CameraIntrinsics intrinsics)
    {
        var found = new List<RawFeature>();
        var pixels = caster.RenderLuminance(pose, intrinsics);
        using var image = Mat.FromPixelData(intrinsics.Height, intrinsics.Width, MatType.CV_8UC1, pixels);
        using var orb = OrbSettings.Create(FeaturesPerView);
        using var descriptors = new Mat();
        orb.DetectAndCompute(image, null, out var keypoints, descriptors);
        if (keypoints.Length == 0) return found;
        descriptors.GetArray(out byte[] bytes);

        var view = caster.ViewFrom(pose, intrinsics);
        double focal = Math.Sqrt(intrinsics.Fx * intrinsics.Fy);
        for (int i = 0; i < keypoints.Length; i++)
        {
            var kp = keypoints[i];
            double u = kp.Pt.X + 0.5, v = kp.Pt.Y + 0.5;
            if (view.TracePixel(u, v) is not { } hit) continue;
            if (!surfaceIndices.TryGetValue(hit.Surface.Id, out int surface)) continue;
            double range = SiteVector.Distance(hit.Point, pose.Center);
            if (OnEdge(view, u, v, hit, Math.Max(MinEdgeProbePixels, EdgeProbeLevelPixels * OrbSettings.LevelScale(kp.Octave)))) continue;
            if (SeenThroughAWall(pose.Center, hit)) continue;
            var ray = (hit.Point - pose.Center) * (1 / range);
            double incidence = Math.Max(MinIncidenceCosine, Math.Abs(SiteVector.Dot(ray, hit.Surface.Normal)));
            double metresPerPixel = range / focal;
            double uncertainty = OrbSettings.LevelScale(kp.Octave) * metresPerPixel / incidence;
            found.Add(new RawFeature(surface, hit.Along, hit.Surface.Height - hit.Up,
                kp.Size * metresPerPixel,
                uncertainty,
                bytes.AsSpan(i * FeatureMap.DescriptorBytes, FeatureMap.DescriptorBytes).ToArray()));
        }
        return found;
    }

    /// <summary>True when the line of sight to the hit crosses another wall (from behind: from the front it would have been hit first).</summary>
    private bool SeenThroughAWall(SiteVector eye, SurfaceHit hit) =>
        _walls.Any(wall => wall.Id != hit.Surface.Id && wall.IsCrossedBy(eye, hit.Point, EdgeMarginMetres));

    private static bool OnEdge(PixelTracer view, double u, double v, SurfaceHit centre, double reach)
    {
        const int Directions = 8;
        for (int d = 0; d < Directions; d++)
        {
            double angle = d * 2 * Math.PI / Directions;
            if (view.TracePixel(u + reach * Math.Cos(angle), v + reach * Math.Sin(angle)) is not { } hit
                || !ReferenceEquals(hit.Surface, centre.Surface)) return true;
        }
        return false;
    }
}
