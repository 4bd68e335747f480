using OpenCvSharp;
using Site;

namespace SiteServer.Localization.Map;

/// <summary>A perspective view of a surface texture, where the view shows it, and the map from view back to texture pixels.</summary>
public sealed class PerspectiveView(Mat image, Mat mask, Homography2 viewToTexture) : IDisposable
{
    public Mat Image { get; } = image;

    public Mat Mask { get; } = mask;

    /// <summary>Continuous view coordinates → continuous level-0 texture coordinates.</summary>
    public Homography2 ViewToTexture { get; } = viewToTexture;

    public void Dispose()
    {
        Image.Dispose();
        Mask.Dispose();
    }
}

/// <summary>
/// Renders what a level pinhole camera at a <see cref="StreetViewpoint"/> sees of one surface:
/// near parts large, far parts small and squashed, horizontal lines converging, as in a query
/// taken along the street. Each column reads the texture level the site's renderer would read there.
/// </summary>
public static class StreetViewpointSynthesizer
{
    /// <summary>The phones' focal length at the long side of the query frames.</summary>
    public const double FocalPixels = 604;

    private const double HalfWidthDegrees = 40;
    private const double UpDegrees = 50;
    private const double DownDegrees = 35;
    private const double NearDepth = 1.0;

    /// <summary>Columns that would need a coarser level than this (more than about 45 texels per pixel) are left out.</summary>
    public const int MaxLevel = 5;

    /// <summary>Mask erosion that keeps descriptor patches off the black outside of the surface.</summary>
    private const int Border = 12;

    private const int MinSize = 64;

    /// <summary>The view, or null when the camera sees too little of the surface.</summary>
    public static PerspectiveView? Synthesize(MapSurface surface, TexturePyramid texture, StreetViewpoint viewpoint)
    {
        int w = texture.Width, h = texture.Height;
        double ppmX = w / surface.Width, ppmY = h / surface.Height;
        var normal = surface.Normal;
        var foot = surface.Origin + surface.Right * viewpoint.Along + normal * viewpoint.Distance;
        var centre = new SiteVector(foot.X, foot.Y, viewpoint.EyeHeight);
        double yaw = viewpoint.YawDegrees * Math.PI / 180;
        var forward = (normal * -Math.Cos(yaw) + surface.Right * Math.Sin(yaw)).Normalized();
        var down = new SiteVector(0, 0, -1);
        var right = SiteVector.Cross(down, forward).Normalized();
        down = SiteVector.Cross(forward, right);

        // Texture pixel (px, py, 1) → camera coordinates, then the pinhole with the principal point at 0.
        var c1 = surface.Right * (1 / ppmX);
        var c2 = surface.Up * (-1 / ppmY);
        var c3 = surface.Origin + surface.Up * surface.Height - centre;
        double f = FocalPixels;
        var toCamera = new Homography2(
            SiteVector.Dot(right, c1), SiteVector.Dot(right, c2), SiteVector.Dot(right, c3),
            SiteVector.Dot(down, c1), SiteVector.Dot(down, c2), SiteVector.Dot(down, c3),
            SiteVector.Dot(forward, c1), SiteVector.Dot(forward, c2), SiteVector.Dot(forward, c3));
        var project = Homography2.Scaling(f, f).After(toCamera);

        double frameU0 = -f * Math.Tan(HalfWidthDegrees * Math.PI / 180), frameU1 = -frameU0;
        double frameV0 = -f * Math.Tan(UpDegrees * Math.PI / 180), frameV1 = f * Math.Tan(DownDegrees * Math.PI / 180);
        double minU = double.MaxValue, maxU = double.MinValue, minV = double.MaxValue, maxV = double.MinValue;
        const int samples = 256;
        for (int e = 0; e < 4; e++)
            for (int s = 0; s <= samples; s++)
            {
                double t = (double)s / samples;
                var (px, py) = e switch { 0 => (t * w, 0.0), 1 => (t * w, (double)h), 2 => (0.0, t * h), _ => ((double)w, t * h) };
                if (project.Weight(px, py) < NearDepth) continue;
                var (u, v) = project.Apply(px, py);
                minU = Math.Min(minU, u); maxU = Math.Max(maxU, u); minV = Math.Min(minV, v); maxV = Math.Max(maxV, v);
            }
        int u0 = (int)Math.Floor(Math.Max(minU, frameU0)), u1 = (int)Math.Ceiling(Math.Min(maxU, frameU1));
        int v0 = (int)Math.Floor(Math.Max(minV, frameV0)), v1 = (int)Math.Ceiling(Math.Min(maxV, frameV1));
        int width = u1 - u0, height = v1 - v0;
        if (width < MinSize || height < MinSize) return null;

        var toView = Homography2.Translation(-u0, -v0).After(project);
        var back = toView.Inverse();

        // A level camera sees a vertical surface's vertical lines as image columns: a column's
        // texture x, depth and compression do not depend on the row (read them on the horizon).
        double horizon = -v0;
        var levels = new int[width];
        for (int i = 0; i < width; i++)
        {
            double uc = i + 0.5;
            var (tx, ty) = back.Apply(uc, horizon);
            if (toView.Weight(tx, ty) < NearDepth || tx < 0 || tx >= w) { levels[i] = -1; continue; }
            // The level the site's renderer reads: the geometric mean of the two axes' texels per pixel, rounded.
            var (near, far) = back.Stretches(uc, horizon);
            double texels = Math.Sqrt(near * far);
            int level = texels <= 1 ? 0 : (int)Math.Floor(Math.Log2(texels) + 0.5);
            levels[i] = level > MaxLevel || level >= texture.Count ? -1 : level;
        }

        var image = new Mat(height, width, MatType.CV_8UC1, Scalar.All(0));
        for (int start = 0; start < width;)
        {
            int level = levels[start], end = start + 1;
            while (end < width && levels[end] == level) end++;
            if (level >= 0)
            {
                var (sx, sy) = texture.Scale(level);
                var band = Homography2.Translation(-start, 0).After(toView).After(Homography2.Scaling(1 / sx, 1 / sy));
                using var m = Mat.FromPixelData(3, 3, MatType.CV_64FC1, band.ToOpenCvMatrix());
                using var warped = new Mat();
                Cv2.WarpPerspective(texture.Level(level), warped, m, new Size(end - start, height), InterpolationFlags.Linear, BorderTypes.Replicate);
                using var target = new Mat(image, new Rect(start, 0, end - start, height));
                warped.CopyTo(target);
            }
            start = end;
        }

        var inside = new byte[width * height];
        for (int i = 0; i < width; i++)
        {
            if (levels[i] < 0) continue;
            double uc = i + 0.5;
            for (int j = 0; j < height; j++)
            {
                var (_, ty) = back.Apply(uc, j + 0.5);
                if (ty >= 0 && ty < h) inside[j * width + i] = 255;
            }
        }
        using var full = Mat.FromPixelData(height, width, MatType.CV_8UC1, inside);
        // Outside the surface the view is blank, as the sky behind a roof line nearly is.
        using (var outside = new Mat())
        {
            Cv2.BitwiseNot(full, outside);
            image.SetTo(Scalar.All(0), outside);
        }
        var mask = new Mat();
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(2 * Border + 1, 2 * Border + 1)))
            Cv2.Erode(full, mask, kernel);
        if (Cv2.CountNonZero(mask) < MinSize * MinSize)
        {
            image.Dispose();
            mask.Dispose();
            return null;
        }
        return new PerspectiveView(image, mask, back);
    }
}
