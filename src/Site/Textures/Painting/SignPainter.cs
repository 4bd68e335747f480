/*
 * Paints shop signs in two forms, both taking a board and text colour from Schemes and their
 * characters at random from HanziGlyphs. PaintBoard fills a given rectangle and chooses between a
 * side-by-side and a stacked layout by measuring the text; DrawGlyphRow places the characters for
 * both. PaintVertical instead works out its own height from the number of characters.
 */
namespace Site;

/// <summary>Shop signs: a coloured board with large Chinese characters and the Latin name.</summary>
internal static class SignPainter
{
    /// <summary>
    /// Board and text colours are picked as a pair so that the lettering stands out; choosing them
    /// separately could put dark on dark.
    /// </summary>
    private static readonly (Rgb Board, Rgb Text)[] Schemes =
    [
        (new(170, 30, 30), new(250, 220, 90)), (new(20, 60, 130), new(250, 250, 250)), (new(30, 110, 60), new(250, 250, 240)),
        (new(25, 25, 25), new(230, 190, 80)), (new(240, 240, 235), new(190, 30, 30)), (new(230, 170, 40), new(40, 30, 20)),
        (new(110, 40, 110), new(255, 255, 255)),
    ];

    /// <summary>A horizontal board filling the rectangle.</summary>
    public static void PaintBoard(TextureCanvas canvas, double x0, double y0, double x1, double y1, string latin, TextureRandom rng)
    {
        var (board, text) = rng.Pick(Schemes);
        board = rng.Jitter(board, 10);
        double h = y1 - y0, w = x1 - x0;
        canvas.Fill(x0, y0, x1, y1, board);
        canvas.Frame(x0, y0, x1, y1, Math.Max(0.04, h * 0.05), board.Scaled(0.6));
        // This falls outside the rectangle, so anything painted later within 8 cm below the board
        // hides it.
        canvas.Darken(x0, y0 - 0.08, x1, y0, 0.65);   // shadow under the board

        int count = rng.Range(2, 5);
        double glyph = h * 0.62;
        double margin = h * 0.18;
        string latinText = LatinFont.Printable(latin);
        double latinHeight = h * 0.24;
        // Each character takes 1.1 times its size, including a gap after the last one.
        double glyphRun = count * glyph * 1.1;
        double latinWidth = LatinFont.Measure(latinText, latinHeight);

        double x = x0 + margin;
        // The three margins are left, middle and right. With h = 1 and three characters the run is
        // 2.046, so the board must be at least 2.586 wide plus the Latin text.
        if (glyphRun + latinWidth + 3 * margin <= w)
        {
            // Characters left, Latin name to their right, centred vertically.
            x += rng.Range(0, w - glyphRun - latinWidth - 3 * margin);
            DrawGlyphRow(canvas, x, y1 - (h - glyph) / 2, glyph, count, text, rng);
            LatinFont.Draw(canvas, latinText, x + glyphRun + margin, y0 + (h - latinHeight) / 2, latinHeight, text);
        }
        else
        {
            // Characters on top, a small Latin line below, both shrunk to fit the board.
            double small = Math.Min(h * 0.16, (w - 2 * margin) / Math.Max(1, latinText.Length) / 6 * 7);
            // Takes the smaller of the height and width limits: h = 1, w = 2 and four characters
            // give min(0.496, 1.64 / 4.4) = 0.373.
            double top = Math.Min(glyph * 0.8, (w - 2 * margin) / (count * 1.1));
            DrawGlyphRow(canvas, x0 + (w - count * top * 1.1) / 2, y1 - h * 0.08, top, count, text, rng);
            LatinFont.Draw(canvas, latinText, x0 + (w - LatinFont.Measure(latinText, small)) / 2, y0 + h * 0.08, small, text);
        }
    }

    /// <summary>A vertical board with characters stacked top to bottom.</summary>
    public static void PaintVertical(TextureCanvas canvas, double x0, double y0, double width, int count, TextureRandom rng)
    {
        var (board, text) = rng.Pick(Schemes);
        double glyph = width * 0.72, pitch = glyph * 1.15;
        // Height follows from count: width 0.6 with three characters gives 3 * 0.4968 + 0.18 =
        // 1.67. The extra 0.3 of the width is split between top and bottom.
        double y1 = y0 + count * pitch + width * 0.3;
        canvas.Fill(x0, y0, x0 + width, y1, board);
        canvas.Frame(x0, y0, x0 + width, y1, width * 0.06, text);
        for (int i = 0; i < count; i++)
            HanziGlyphs.Draw(canvas, rng.Next(HanziGlyphs.Count), x0 + (width - glyph) / 2, y1 - width * 0.15 - i * pitch, glyph, text);
    }

    public static void DrawGlyphRow(TextureCanvas canvas, double x, double yTop, double size, int count, Rgb colour, TextureRandom rng)
    {
        for (int i = 0; i < count; i++)
            HanziGlyphs.Draw(canvas, rng.Next(HanziGlyphs.Count), x + i * size * 1.1, yTop, size, colour);
    }
}
