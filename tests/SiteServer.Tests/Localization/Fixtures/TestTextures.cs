/*
 * Draws random filled shapes and strokes over mid-grey to give feature detectors plenty to find.
 * The seed fixes the whole sequence of draws, so adding, removing or reordering a call to the
 * random generator changes the textures, and with them the maps and views built from them.
 */
using OpenCvSharp;
using SiteServer.Localization.Imaging;

namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>Deterministic cluttered textures (rectangles, discs and strokes) rich in corners.</summary>
public static class TestTextures
{
    public static GrayImage Cluttered(int width, int height, int seed)
    {
        var random = new Random(seed);
        using var mat = new Mat(height, width, MatType.CV_8UC1, Scalar.All(128));
        // One shape per 200 pixels: a 1600 × 480 texture gets 3,840.
        int shapes = width * height / 200;
        for (int i = 0; i < shapes; i++)
        {
            var colour = Scalar.All(random.Next(256));
            int x = random.Next(width), y = random.Next(height);
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Rectangle(mat, new Rect(x, y, 3 + random.Next(30), 3 + random.Next(30)), colour, -1);
                    break;
                case 1:
                    Cv2.Circle(mat, new Point(x, y), 2 + random.Next(12), colour, -1);
                    break;
                default:
                    Cv2.Line(mat, new Point(x, y), new Point(x + random.Next(-30, 30), y + random.Next(-30, 30)), colour, 1 + random.Next(3));
                    break;
            }
        }
        // With a size of (0, 0) OpenCV derives the kernel from the sigma, here 0.7 pixels, which
        // softens the hard edges.
        Cv2.GaussianBlur(mat, mat, new Size(0, 0), 0.7);
        mat.GetArray(out byte[] pixels);
        return new GrayImage(width, height, pixels);
    }
}
