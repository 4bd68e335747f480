/*
 * Makes synthetic camera images whose true pose is known, so that a localizer's answer can be
 * checked against it. Render casts one ray per pixel, keeps the closest front-facing rectangle it
 * meets, and asks Sample for the grey value at the hit. Rows run in parallel without a lock,
 * because each writes only its own stretch of the pixel array and the planes are only read.
 */
using Site;
using SiteServer.Localization.Imaging;
using SiteServer.Localization.Map;
using SiteServer.Localization.Protocol;

namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>
/// Exact pinhole views of textured rectangles for tests: each pixel's ray hits the nearest
/// rectangle in front of the camera, whose texture is sampled bilinearly; misses show the background.
/// </summary>
public static class PlaneViewRenderer
{
    public static GrayImage Render(IReadOnlyList<(MapSurface Surface, GrayImage Texture)> planes, SiteCameraPose pose,
        QueryCamera camera, int width, int height, byte background = 200)
    {
        var pixels = new byte[width * height];
        var rt = pose.Rotation.Transposed();
        var eye = pose.Center;
        Parallel.For(0, height, y =>
        {
            for (int x = 0; x < width; x++)
            {
                // The ray has camera z = 1 and is not normalised, so t below is depth along the
                // optical axis. Whole pixel coordinates are pixel centres: x = Cx looks straight
                // ahead.
                var ray = rt * new SiteVector((x - camera.Cx) / camera.Fx, (y - camera.Cy) / camera.Fy, 1);
                double nearest = double.PositiveInfinity;
                double value = background;
                foreach (var (s, texture) in planes)
                {
                    double facing = SiteVector.Dot(s.Normal, ray);
                    // Skips surfaces seen from behind or edge-on, which also keeps zero out of the
                    // division below.
                    if (facing >= 0) continue;
                    double t = SiteVector.Dot(s.Normal, s.Origin - eye) / facing;
                    if (t <= 0 || t >= nearest) continue;
                    var d = eye + ray * t - s.Origin;
                    double along = SiteVector.Dot(d, s.Right), up = SiteVector.Dot(d, s.Up);
                    if (along < 0 || up < 0 || along > s.Width || up > s.Height) continue;
                    nearest = t;
                    // Texture row 0 is the rectangle's top edge while up grows from its bottom,
                    // hence the flip: up = Height gives v = 0.
                    value = Sample(texture, along / s.Width * texture.Width, (1 - up / s.Height) * texture.Height);
                }
                pixels[y * width + x] = (byte)Math.Clamp(Math.Round(value), 0, 255);
            }
        });
        return new GrayImage(width, height, pixels);
    }

    /// <summary>Bilinear sample at continuous texture coordinates (pixel i spans [i, i + 1)).</summary>
    private static double Sample(GrayImage t, double u, double v)
    {
        // Pixel i has its centre at i + 0.5, so u = 3.5 gives x = 3 and fx = 0, which is column 3
        // alone.
        double x = u - 0.5, y = v - 0.5;
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        double fx = x - x0, fy = y - y0;
        // Clamping repeats the border: u = 0 gives x0 = −1, and both columns read are column 0.
        double P(int i, int j) => t.Pixels[Math.Clamp(j, 0, t.Height - 1) * t.Width + Math.Clamp(i, 0, t.Width - 1)];
        return (1 - fy) * ((1 - fx) * P(x0, y0) + fx * P(x0 + 1, y0)) + fy * ((1 - fx) * P(x0, y0 + 1) + fx * P(x0 + 1, y0 + 1));
    }
}
