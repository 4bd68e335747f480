/*
 * Paints one poster in a rectangle given by its lower-left corner and size. Each layer covers the
 * one before: paper, band, one of three shapes, digits, two characters and sometimes a torn
 * corner, which must come last to cut across the print.
 */
namespace Site;

/// <summary>Posters and stickers: colour blocks, circles, triangles and lettering, some torn.</summary>
internal static class PosterPainter
{
    private static readonly Rgb[] Inks =
    [
        new(220, 40, 40), new(250, 200, 30), new(30, 120, 200), new(20, 20, 20), new(250, 250, 250), new(40, 160, 80),
        new(240, 120, 20), new(160, 40, 140),
    ];

    public static void Paint(TextureCanvas canvas, double x0, double y0, double w, double h, TextureRandom rng)
    {
        double x1 = x0 + w, y1 = y0 + h;
        var paper = rng.Pick(Inks);
        canvas.Fill(x0, y0, x1, y1, paper);
        // Excluding the colours already taken keeps paper, ink and accent different. Eight inks
        // leave seven, then six; fewer than three distinct entries would leave nothing to pick.
        var ink = rng.Pick(Inks.Where(c => c != paper).ToArray());
        var accent = rng.Pick(Inks.Where(c => c != paper && c != ink).ToArray());

        // A band, a big shape, some text lines.
        double band = y0 + h * rng.Range(0.55, 0.75);
        // The band starts at 0.75 of the height at most and is at most 0.2 thick, so it stays on
        // the paper.
        canvas.Fill(x0, band, x1, band + h * rng.Range(0.08, 0.2), accent);
        switch (rng.Next(3))
        {
            case 0: canvas.FillCircle(x0 + w * rng.Range(0.3, 0.7), y0 + h * 0.35, w * rng.Range(0.15, 0.3), ink); break;
            case 1: canvas.FillTriangle(x0 + w * 0.15, y0 + h * 0.15, x0 + w * 0.85, y0 + h * 0.2, x0 + w * rng.Range(0.3, 0.7), y0 + h * 0.55, ink); break;
            default: canvas.Fill(x0 + w * 0.1, y0 + h * 0.12, x0 + w * rng.Range(0.4, 0.9), y0 + h * 0.5, ink); break;
        }
        double letter = h * 0.06;
        string digits = string.Concat(Enumerable.Range(0, rng.Range(5, 9)).Select(_ => (char)('0' + rng.Next(10))));
        // The second limit shrinks long numbers to fit 84% of the width, counting each digit as
        // 6/7 as wide as it is high.
        LatinFont.Draw(canvas, digits, x0 + w * 0.08, y0 + h * 0.04, Math.Min(letter, w * 0.84 / Math.Max(1, digits.Length) * 7 / 6), ink);
        HanziGlyphs.Draw(canvas, rng.Next(HanziGlyphs.Count), x0 + w * 0.1, y1 - h * 0.05, Math.Min(w, h) * 0.3, ink);
        HanziGlyphs.Draw(canvas, rng.Next(HanziGlyphs.Count), x0 + w * 0.5, y1 - h * 0.05, Math.Min(w, h) * 0.3, ink);

        if (rng.Chance(0.4))
        {
            // A torn corner shows the wall beneath as a shadowed triangle.
            double t = Math.Min(w, h) * rng.Range(0.15, 0.35);
            canvas.FillTriangle(x1, y1, x1 - t, y1, x1, y1 - t, paper.Scaled(0.55));
        }
    }
}
