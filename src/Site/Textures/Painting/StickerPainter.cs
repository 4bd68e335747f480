namespace Site;

/// <summary>
/// The small ads, notices and grime that collect on shutters and doors at street level. Cards are
/// large against the texture's resolution, so that they still show as corners from a metre or two.
/// </summary>
internal static class StickerPainter
{
    private static readonly Rgb[] Papers =
    [
        new(245, 245, 238), new(250, 225, 90), new(250, 170, 190), new(150, 200, 240), new(240, 150, 60), new(200, 235, 170),
    ];

    private static readonly Rgb[] Inks = [new(20, 20, 20), new(200, 30, 30), new(30, 60, 160)];

    /// <summary>About <paramref name="perSquareMetre"/> cards scattered over the rectangle, some over grime.</summary>
    public static void Scatter(TextureCanvas canvas, double x0, double y0, double x1, double y1, double perSquareMetre, TextureRandom rng)
    {
        double w = x1 - x0, h = y1 - y0;
        if (w < 0.4 || h < 0.4) return;
        int smudges = (int)Math.Ceiling(w * h * perSquareMetre * 0.3);
        for (int i = 0; i < smudges; i++)
        {
            double sw = rng.Range(0.3, 0.9), sh = rng.Range(0.2, 0.6);
            double sx = rng.Range(x0, Math.Max(x0, x1 - sw)), sy = rng.Range(y0, Math.Max(y0, y1 - sh));
            canvas.Darken(sx, sy, sx + sw, sy + sh, rng.Range(0.7, 0.85));
        }
        int cards = (int)Math.Ceiling(w * h * perSquareMetre);
        for (int i = 0; i < cards; i++)
        {
            double cw = Math.Min(w, rng.Range(0.25, 0.5)), ch = Math.Min(h, rng.Range(0.2, 0.45));
            double cx = rng.Range(x0, Math.Max(x0, x1 - cw)), cy = rng.Range(y0, Math.Max(y0, y1 - ch));
            Card(canvas, cx, cy, cw, ch, rng);
        }
    }

    private static void Card(TextureCanvas canvas, double x0, double y0, double w, double h, TextureRandom rng)
    {
        var paper = rng.Pick(Papers);
        var ink = rng.Pick(Inks);
        canvas.Fill(x0, y0, x0 + w, y0 + h, paper);
        // A heading block, a line of text and, on some, a tear-off fringe at the bottom.
        double top = y0 + h * rng.Range(0.6, 0.75);
        canvas.Fill(x0 + w * 0.1, top, x0 + w * rng.Range(0.5, 0.9), y0 + h * 0.9, ink);
        canvas.Fill(x0 + w * 0.1, y0 + h * 0.35, x0 + w * rng.Range(0.4, 0.85), y0 + h * 0.47, ink);
        if (rng.Chance(0.4))
            for (double x = x0 + w * 0.08; x + w * 0.06 < x0 + w; x += w * 0.16)
                canvas.Fill(x, y0, x + w * 0.06, y0 + h * 0.2, ink.Scaled(1.5));
        else
            HanziGlyphs.Draw(canvas, rng.Next(HanziGlyphs.Count), x0 + w * 0.55, y0 + h * 0.3, Math.Min(w, h) * 0.3, ink);
    }
}
