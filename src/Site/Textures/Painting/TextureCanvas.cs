/*
 * Turns shapes given in metres into writes on the byte buffer of Image. The shape methods all end
 * in Paint or Fill, which take their pixel span from Columns and Rows; those clamp to the image,
 * so a shape may hang over the edge. Paint hands a delegate the pixel centre in metres and the
 * colour already there, so circles, rings, lines and triangles pass a bounding box and test pixel
 * by pixel. There are no layers: a later call overwrites an earlier one, so call order decides
 * what ends up on top.
 */
namespace Site;

/// <summary>
/// Drawing surface for texture painters, addressed in metres: x along the surface from its left
/// edge, y up from its bottom edge. Converts to pixel rows (row 0 on top) in one place.
/// </summary>
internal sealed class TextureCanvas
{
    public TextureCanvas(double widthMetres, double heightMetres, double pixelsPerMetre, int pixelWidth, int pixelHeight)
    {
        WidthMetres = widthMetres;
        HeightMetres = heightMetres;
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        // The scales come from the real pixel size, not from pixelsPerMetre: 10 m across 1024
        // pixels gives 102.4, even if 100 was passed. PixelsPerMetre only feeds PixelSize.
        ScaleX = pixelWidth / widthMetres;
        ScaleY = pixelHeight / heightMetres;
        PixelsPerMetre = pixelsPerMetre;
        Image = new RgbImage(pixelWidth, pixelHeight);
    }

    public RgbImage Image { get; }
    public double WidthMetres { get; }
    public double HeightMetres { get; }
    public int PixelWidth { get; }
    public int PixelHeight { get; }
    public double PixelsPerMetre { get; }
    private double ScaleX { get; }
    private double ScaleY { get; }

    /// <summary>Metres covered by one pixel, for sizing strokes that must stay at least a pixel wide.</summary>
    public double PixelSize => 1.0 / PixelsPerMetre;

    /// <summary>Metre coordinates of a pixel centre.</summary>
    public (double X, double Y) ToMetres(int px, int py) => ((px + 0.5) / ScaleX, HeightMetres - (py + 0.5) / ScaleY);

    /// <summary>Calls <paramref name="paint"/> for every pixel whose centre lies in the rectangle, with the pixel's metre coordinates.</summary>
    public void Paint(double x0, double y0, double x1, double y1, Func<double, double, Rgb, Rgb> paint)
    {
        var (px0, px1) = Columns(x0, x1);
        var (py0, py1) = Rows(y0, y1);
        var pixels = Image.Pixels;
        for (int py = py0; py < py1; py++)
        {
            double y = HeightMetres - (py + 0.5) / ScaleY;
            // Three bytes per pixel: with PixelWidth 4, row 1 and column 2 start at byte (4 + 2) *
            // 3 = 18.
            int i = (py * PixelWidth + px0) * 3;
            for (int px = px0; px < px1; px++, i += 3)
            {
                var c = paint((px + 0.5) / ScaleX, y, new Rgb(pixels[i], pixels[i + 1], pixels[i + 2]));
                pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B;
            }
        }
    }

    public void Fill(double x0, double y0, double x1, double y1, Rgb colour)
    {
        var (px0, px1) = Columns(x0, x1);
        var (py0, py1) = Rows(y0, y1);
        var pixels = Image.Pixels;
        for (int py = py0; py < py1; py++)
        for (int i = (py * PixelWidth + px0) * 3, end = (py * PixelWidth + px1) * 3; i < end; i += 3)
        {
            pixels[i] = colour.R; pixels[i + 1] = colour.G; pixels[i + 2] = colour.B;
        }
    }

    public void Blend(double x0, double y0, double x1, double y1, Rgb colour, double alpha) =>
        Paint(x0, y0, x1, y1, (_, _, under) => Rgb.Lerp(under, colour, alpha));

    /// <summary>
    /// Multiplies what is already painted, so overlapping calls compound: 0.72 twice leaves about
    /// 0.52.
    /// </summary>
    public void Darken(double x0, double y0, double x1, double y1, double factor) =>
        Paint(x0, y0, x1, y1, (_, _, under) => under.Scaled(factor));

    /// <summary>A rectangle outline of the given stroke width, drawn inside the rectangle.</summary>
    public void Frame(double x0, double y0, double x1, double y1, double stroke, Rgb colour)
    {
        // A stroke thinner than a pixel could fall between two pixel centres and vanish.
        stroke = Math.Max(stroke, PixelSize);
        Fill(x0, y0, x1, y0 + stroke, colour);
        Fill(x0, y1 - stroke, x1, y1, colour);
        Fill(x0, y0, x0 + stroke, y1, colour);
        Fill(x1 - stroke, y0, x1, y1, colour);
    }

    public void FillCircle(double cx, double cy, double radius, Rgb colour) =>
        Paint(cx - radius, cy - radius, cx + radius, cy + radius,
            (x, y, under) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= radius * radius ? colour : under);

    public void Ring(double cx, double cy, double radius, double stroke, Rgb colour)
    {
        stroke = Math.Max(stroke, PixelSize);
        // A stroke as wide as the radius gives inner 0, and the ring becomes a full disc.
        double inner = Math.Max(0, radius - stroke);
        Paint(cx - radius, cy - radius, cx + radius, cy + radius, (x, y, under) =>
        {
            double d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
            return d2 <= radius * radius && d2 >= inner * inner ? colour : under;
        });
    }

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(double xa, double ya, double xb, double yb, double thickness, Rgb colour)
    {
        double half = Math.Max(thickness, PixelSize) / 2;
        double dx = xb - xa, dy = yb - ya, length2 = dx * dx + dy * dy;
        Paint(Math.Min(xa, xb) - half, Math.Min(ya, yb) - half, Math.Max(xa, xb) + half, Math.Max(ya, yb) + half, (x, y, under) =>
        {
            // Position of the nearest point on the segment, 0 at a and 1 at b. Clamping makes
            // points beyond an end measure their distance from that end, which rounds it. Equal
            // end points would divide by zero, so t stays 0 and a dot is drawn.
            double t = length2 > 0 ? Math.Clamp(((x - xa) * dx + (y - ya) * dy) / length2, 0, 1) : 0;
            double ex = xa + t * dx - x, ey = ya + t * dy - y;
            return ex * ex + ey * ey <= half * half ? colour : under;
        });
    }

    public void FillTriangle(double ax, double ay, double bx, double by, double cx, double cy, Rgb colour)
    {
        // Twice the signed area; its sign depends on the winding. Nearly collinear corners draw
        // nothing, which also keeps the divisions below finite.
        double area = (bx - ax) * (cy - ay) - (cx - ax) * (by - ay);
        if (Math.Abs(area) < 1e-12) return;
        Paint(Math.Min(ax, Math.Min(bx, cx)), Math.Min(ay, Math.Min(by, cy)), Math.Max(ax, Math.Max(bx, cx)), Math.Max(ay, Math.Max(by, cy)),
            (x, y, under) =>
            {
                // Barycentric weights of a and b; the third is 1 - w0 - w1. Dividing by the signed
                // area makes both windings work. For (0,0), (1,0), (0,1) the point (0.25, 0.25)
                // gets 0.5 and 0.25, so it is inside.
                double w0 = ((bx - x) * (cy - y) - (cx - x) * (by - y)) / area;
                double w1 = ((cx - x) * (ay - y) - (ax - x) * (cy - y)) / area;
                return w0 >= 0 && w1 >= 0 && w0 + w1 <= 1 ? colour : under;
            });
    }

    private (int From, int To) Columns(double x0, double x1)
    {
        // First column whose centre is at or right of the edge; To is exclusive. At 100 pixels per
        // metre, 0.1 to 0.2 m gives columns 10 to 19, so rectangles sharing an edge neither
        // overlap nor leave a gap. Min and Max accept the ends in either order.
        int from = (int)Math.Ceiling(Math.Min(x0, x1) * ScaleX - 0.5);
        int to = (int)Math.Ceiling(Math.Max(x0, x1) * ScaleX - 0.5);
        return (Math.Clamp(from, 0, PixelWidth), Math.Clamp(to, 0, PixelWidth));
    }

    private (int From, int To) Rows(double y0, double y1)
    {
        // Metre y grows upward; pixel rows grow downward.
        int from = (int)Math.Ceiling((HeightMetres - Math.Max(y0, y1)) * ScaleY - 0.5);
        // The lower y gives the end row: in a 3 m canvas at 100 pixels per metre, y 0 to 1 covers
        // rows 200 to 299.
        int to = (int)Math.Ceiling((HeightMetres - Math.Min(y0, y1)) * ScaleY - 0.5);
        return (Math.Clamp(from, 0, PixelHeight), Math.Clamp(to, 0, PixelHeight));
    }
}
