using SiteServer.Localization.Budget;
using SiteServer.Localization.Matching;
using SiteServer.Localization.Protocol;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Whether another focal length explains the image better than the one sent. A focal length a
/// third too long fits many views with a pose metres back along the view (a dolly zoom): the
/// matches in one band of depths fit, and the guided matching only ever collects those, so a
/// refit of the focal length on them confirms the wrong value. A rival pose with another focal
/// length (moved along the optical axis so the inliers' median depth keeps its image scale,
/// then fitted to the inliers) is judged against the pose on what neither was fitted to:
/// first the tentative matches of the index, which depend on no pose; then, when those do not
/// tell them apart, a guided matching of its own around the pose and around each rival on the
/// side (longer or shorter) the tentative matches lean to, on the same sample of the map points
/// in view; a rival that wins where the pose counts too few matches for a tenth more to mean
/// anything is judged again on a larger sample. The true camera sees its matches at every
/// depth, so with the true focal length clearly more of the image fits.
/// </summary>
public static class FocalLengthRival
{
    /// <summary>Rival focal lengths, as multiples of the one sent.</summary>
    public static IReadOnlyList<double> Scales { get; } = [1 / 1.3, 1 / 1.15, 1.15, 1.3];

    /// <summary>A rival wins when it explains this many times what the pose explains.</summary>
    public const double WinningShare = 1.1;

    /// <summary>
    /// When the rival explains at most this share of the tentative matches the pose explains, the
    /// focal length sent is confirmed without the guided comparison (most views: the rival of a
    /// right focal length loses clearly).
    /// </summary>
    public const double ClearlyLosingShare = 0.9;

    /// <summary>Search radius of the guided comparison (the first guided round's).</summary>
    public const double RadiusPixels = 8;

    /// <summary>The guided comparison looks at about this many of the map points in view (an even sample), to stay cheap.</summary>
    public const int SampledMapPoints = 20000;

    /// <summary>
    /// Matches the pose needs in the guided comparison for a rival's win to refuse it: on a sample
    /// with fewer (a deep street view, where most map points in view are far and small), a few
    /// matches either way are chance, and the comparison is repeated on a larger sample, up to
    /// <see cref="MaxSampledMapPoints"/>.
    /// </summary>
    public const int SufficientGuidedMatches = 100;

    /// <summary>The largest sample of the map points in view the guided comparison is enlarged to.</summary>
    public const int MaxSampledMapPoints = 80000;

    private const int MinMatches = 8;

    /// <summary>Inliers (an even sample) a rival pose is first fitted to.</summary>
    private const int FittedInliers = 200;

    /// <summary>
    /// What decided the comparison: counts of the rival and of the pose, and whether the guided
    /// matching was needed, on how many of the map points in view (<see cref="Sampled"/>);
    /// <see cref="OutOfTime"/> when it was needed and the request's time had run out, so the focal
    /// length sent stands unconfirmed.
    /// </summary>
    public sealed record Verdict(double Scale, int Rival, int Own, bool Guided, bool OutOfTime = false, int Sampled = 0)
    {
        public bool RivalWins => Rival >= WinningShare * Math.Max(1, Own);
    }

    /// <summary>
    /// The strongest rival of <paramref name="pose"/> and how it compares; null when no rival
    /// could be fitted. <paramref name="inView"/> are the map features the pose's own guided
    /// matching saw in view, which a dolly-zoomed view nearly shares.
    /// </summary>
    public static Verdict? Judge(CameraPose pose, IReadOnlyList<Correspondence> inliers, IReadOnlyList<Correspondence> tentative,
        QueryFeatures features, MapIndex index, QueryCamera camera, bool[]? allowedSurfaces, IReadOnlyList<int> inView, LocateDeadline? deadline = null)
    {
        if (inliers.Count < MinMatches) return null;
        double depth = MedianDepth(pose, inliers);
        // A rival's start needs no more than an even sample of the inliers.
        var fitted = Sample(inliers, FittedInliers);
        var rivals = new List<(double Scale, QueryCamera Camera, CameraPose Pose)>();
        foreach (double scale in Scales)
        {
            var rivalCamera = camera with { Fx = camera.Fx * scale, Fy = camera.Fy * scale };
            var start = new CameraPose(pose.R, [pose.T[0], pose.T[1], pose.T[2] + depth * (scale - 1)]);
            rivals.Add((scale, rivalCamera, PoseRefiner.Refine(start, fitted, rivalCamera)));
        }

        int own = PoseAcceptance.Inliers(pose, tentative, camera).Count;
        Verdict? byTentative = null;
        foreach (var (scale, rivalCamera, start) in rivals)
        {
            var rival = FitTo(start, tentative, rivalCamera);
            int count = PoseAcceptance.Inliers(rival, tentative, rivalCamera).Count;
            if (byTentative is null || count > byTentative.Rival) byTentative = new Verdict(scale, count, own, Guided: false);
        }
        if (byTentative is null || byTentative.RivalWins || byTentative.Rival <= ClearlyLosingShare * own) return byTentative;
        if (deadline is not null && deadline.Passed) return byTentative with { OutOfTime = true };

        var sample = Sample(inView, SampledMapPoints);
        int Guided(CameraPose start, QueryCamera withCamera)
        {
            var guided = GuidedMatcher.Match(start, features, index, withCamera, RadiusPixels, allowedSurfaces, null, sample);
            var near = guided.Where(m => PoseRefiner.ResidualPixels(start, m, withCamera) <= RadiusPixels).ToList();
            if (near.Count < MinMatches) return near.Count;
            var refined = PoseRefiner.Refine(start, near, withCamera);
            return PoseAcceptance.Inliers(refined, guided, withCamera).Count;
        }
        // Only the rivals on the side the tentative matches lean to: each guided matching costs milliseconds.
        bool shorter = byTentative.Scale < 1;
        Verdict Compare()
        {
            int ownGuided = Guided(pose, camera);
            Verdict? best = null;
            foreach (var (scale, rivalCamera, start) in rivals)
            {
                if (scale < 1 != shorter) continue;
                int count = Guided(start, rivalCamera);
                if (best is null || count > best.Rival) best = new Verdict(scale, count, ownGuided, Guided: true, Sampled: sample.Count);
            }
            return best!; // Scales holds rivals on both sides
        }
        var byGuided = Compare();
        // A pose is not refused on a handful of matches: the comparison is repeated on a larger
        // sample. One the usual sample confirms is answered as before, without the extra matchings.
        if (byGuided.RivalWins && byGuided.Own < SufficientGuidedMatches && sample.Count < inView.Count)
        {
            long enlarged = (long)SampledMapPoints * SufficientGuidedMatches / Math.Max(1, byGuided.Own);
            sample = Sample(inView, (int)Math.Min(MaxSampledMapPoints, enlarged));
            byGuided = Compare();
        }
        return byGuided;
    }

    private static CameraPose FitTo(CameraPose start, IReadOnlyList<Correspondence> matches, QueryCamera camera)
    {
        var pose = start;
        for (int round = 0; round < 2; round++)
        {
            var explained = PoseAcceptance.Inliers(pose, matches, camera);
            if (explained.Count < MinMatches) break;
            pose = PoseRefiner.Refine(pose, explained, camera);
        }
        return pose;
    }

    private static IReadOnlyList<T> Sample<T>(IReadOnlyList<T> items, int count)
    {
        if (items.Count <= count) return items;
        int step = (items.Count + count - 1) / count;
        var sample = new List<T>(count);
        for (int i = 0; i < items.Count; i += step) sample.Add(items[i]);
        return sample;
    }


    private static double MedianDepth(CameraPose pose, IReadOnlyList<Correspondence> matches)
    {
        var depths = new double[matches.Count];
        for (int i = 0; i < matches.Count; i++) depths[i] = pose.ToCamera(matches[i].X, matches[i].Y, matches[i].Z).Z;
        Array.Sort(depths);
        return Math.Max(0, depths[depths.Length / 2]);
    }
}
