using OpenCvSharp;
using Site;

namespace SiteServer.Localization.Pose;

/// <summary>
/// Finds where corners of the drawn site lie in the image: each is followed from the drawing into
/// the reduced image by pyramidal optical flow, kept only when flowing back lands where it
/// started, and paired with the site point the drawing's ray hit there. For a pose a little off,
/// the corners move by what the pose is off, so the pairs pull a refit back onto the view; and
/// they come from the whole frame (a facade's edge, the skyline, the ground), not only from the
/// patch that gave the descriptor matches.
/// </summary>
public static class DrawnViewTracker
{
    public const int MaxCorners = 160;
    public const double CornerQuality = 0.002;

    /// <summary>Minimum distance between corners, in reduced pixels: spreads them over the frame.</summary>
    public const double CornerSpacing = 10;

    /// <summary>Largest distance between a corner and where it flows back to, in reduced pixels.</summary>
    public const double MaxRoundTripPixels = 0.5;

    /// <summary>A corner whose neighbours' depths differ by more than this share sits on an edge between surfaces: its site point is unsure.</summary>
    public const double MaxDepthStep = 0.03;

    /// <summary>Expected position error of a tracked point, in pixels of the full image.</summary>
    public const double TrackedSigmaPixels = 1.0;

    private static readonly Size s_window = new(15, 15);
    private static readonly TermCriteria s_criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);

    public static List<Correspondence> Track(DrawnView view, SiteRayCaster caster)
    {
        using var drawing = Equalized(view.Drawing, view.Width, view.Height);
        using var frame = Equalized(view.Frame, view.Width, view.Height);
        var corners = Cv2.GoodFeaturesToTrack(drawing, MaxCorners, CornerQuality, CornerSpacing, null!, 5, false, 0.04);
        if (corners.Length == 0) return [];

        var tracer = caster.ViewFrom(view.Pose, view.Intrinsics);
        var anchored = new List<(Point2f Corner, SiteVector Point)>(corners.Length);
        foreach (var c in corners)
            if (SitePointAt(tracer, view.Pose, c.X + 0.5, c.Y + 0.5) is { } point) anchored.Add((c, point));
        if (anchored.Count == 0) return [];

        var from = anchored.Select(a => a.Corner).ToArray();
        var to = new Point2f[from.Length];
        Cv2.CalcOpticalFlowPyrLK(drawing, frame, from, ref to, out var forward, out _, s_window, 3, s_criteria);
        var back = new Point2f[to.Length];
        Cv2.CalcOpticalFlowPyrLK(frame, drawing, to, ref back, out var backward, out _, s_window, 3, s_criteria);

        var tracked = new List<Correspondence>(from.Length);
        for (int i = 0; i < from.Length; i++)
        {
            if (forward[i] == 0 || backward[i] == 0) continue;
            double dx = back[i].X - from[i].X, dy = back[i].Y - from[i].Y;
            if (dx * dx + dy * dy > MaxRoundTripPixels * MaxRoundTripPixels) continue;
            if (to[i].X < 0 || to[i].Y < 0 || to[i].X > view.Width - 1 || to[i].Y > view.Height - 1) continue;
            var (u, v) = view.ToImage(to[i].X, to[i].Y);
            var p = anchored[i].Point;
            tracked.Add(new Correspondence(-1, -1, u, v, p.X, p.Y, p.Z, TrackedSigmaPixels));
        }
        return tracked;
    }

    /// <summary>The site point seen at (u, v), or null for sky or where the depth steps within a pixel around it.</summary>
    private static SiteVector? SitePointAt(PixelTracer tracer, SiteCameraPose pose, double u, double v)
    {
        if (tracer.TracePixel(u, v) is not { } hit) return null;
        double depth = pose.ToCamera(hit.Point).Z;
        ReadOnlySpan<(double, double)> around = [(-1, 0), (1, 0), (0, -1), (0, 1)];
        foreach (var (du, dv) in around)
        {
            if (tracer.TracePixel(u + du, v + dv) is not { } next) return null;
            if (Math.Abs(pose.ToCamera(next.Point).Z - depth) > MaxDepthStep * depth) return null;
        }
        return hit.Point;
    }

    private static Mat Equalized(byte[] pixels, int width, int height)
    {
        using var image = Mat.FromPixelData(height, width, MatType.CV_8UC1, pixels);
        var equalized = new Mat();
        Cv2.EqualizeHist(image, equalized);
        return equalized;
    }
}
