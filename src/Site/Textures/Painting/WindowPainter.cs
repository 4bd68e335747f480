/*
 * Draws a window from back to front, each step covering part of the one before: shadow, sill,
 * glass, frame, mullions, transom, then bars. Coordinates are metres with y0 at the bottom, and x1
 * and y1 must exceed x0 and y0 because the glass divides by width and height. The random choices
 * all come from the caller's rng, and the number of draws depends on the branches taken. Adding,
 * removing or reordering a draw therefore changes whatever is drawn later from the same generator.
 */
namespace Site;

/// <summary>
/// One window: frame, mullions, sill and a glass content chosen per window (sky reflection,
/// curtains, blinds, dark interior), so rows of windows never repeat exactly.
/// </summary>
internal static class WindowPainter
{
    private static readonly Rgb[] CurtainColours =
    [
        new(180, 40, 40), new(220, 200, 150), new(60, 90, 150), new(90, 130, 80), new(200, 120, 60), new(150, 110, 160),
        new(240, 240, 230), new(120, 80, 50),
    ];

    public static void Paint(TextureCanvas canvas, double x0, double y0, double x1, double y1, Rgb frame, TextureRandom rng, bool barred)
    {
        double w = x1 - x0, h = y1 - y0;
        double stroke = Math.Max(0.05, canvas.PixelSize);

        // Reveal shadow and sill first, the frame on top.
        canvas.Darken(x0 - 0.05, y0 - 0.02, x1 + 0.05, y1 + 0.08, 0.72);
        canvas.Fill(x0 - 0.1, y0 - 0.09, x1 + 0.1, y0 - 0.02, rng.Jitter(new Rgb(205, 200, 190), 12));
        // A 2 cm shadow directly under the sill, starting where the sill's lower edge ends.
        canvas.Darken(x0 - 0.1, y0 - 0.11, x1 + 0.1, y0 - 0.09, 0.6);

        PaintGlass(canvas, x0, y0, x1, y1, rng);

        canvas.Frame(x0, y0, x1, y1, stroke, frame);
        // The integer Range excludes its upper bound: 2 or 3 panes above 1.5 m, otherwise 1 or 2.
        // One pane skips the mullion loop.
        int panes = w > 1.5 ? rng.Range(2, 4) : rng.Range(1, 3);
        for (int i = 1; i < panes; i++)
        {
            // Even division, moved by up to 2 cm: two panes in a 1.2 m window put the mullion 0.58
            // to 0.62 m from the left.
            double x = x0 + w * i / panes + rng.Range(-0.02, 0.02);
            canvas.Fill(x - stroke / 2, y0, x + stroke / 2, y1, frame);
        }
        if (rng.Chance(0.6))
        {
            // Measured down from the top: for h 1.5 the bar sits 0.33 to 0.48 m below it.
            double transom = y1 - h * rng.Range(0.22, 0.32);
            canvas.Fill(x0, transom - stroke / 2, x1, transom + stroke / 2, frame);
        }
        if (barred) PaintBars(canvas, x0, y0, x1, y1, rng);
    }

    private static void PaintGlass(TextureCanvas canvas, double x0, double y0, double x1, double y1, TextureRandom rng)
    {
        double w = x1 - x0, h = y1 - y0;
        // Two of the five values share the reflection, so it is twice as likely as any other
        // content.
        switch (rng.Next(5))
        {
            case 0:
            case 1:
            {
                // Sky and street reflected: vertical gradient with a bright diagonal band.
                var top = rng.Jitter(new Rgb(150, 170, 190), 20);
                var bottom = rng.Jitter(new Rgb(60, 70, 80), 15);
                double slope = rng.Range(-1.5, 1.5), offset = rng.Range(0, 1), band = rng.Range(0.08, 0.25);
                canvas.Paint(x0, y0, x1, y1, (x, y, _) =>
                {
                    double v = (y - y0) / h, u = (x - x0) / w;
                    var c = Rgb.Lerp(bottom, top, v);
                    // Distance from a slanted line, in window widths; the highlight is strongest
                    // at 0 and fades out at band. With slope 1, offset 0.5 and band 0.2, u = v =
                    // 0.3 gives d 0.1 and a blend of 0.225.
                    double d = Math.Abs(u + slope * v - offset) % 1.0;
                    return d < band ? Rgb.Lerp(c, new Rgb(230, 235, 240), 0.45 * (1 - d / band)) : c;
                });
                break;
            }
            case 2:
            {
                // Curtains with folds, maybe drawn half open over a dark room.
                var curtain = rng.Jitter(rng.Pick(CurtainColours), 15);
                double period = rng.Range(0.08, 0.16), open = rng.Chance(0.5) ? rng.Range(0.2, 0.6) : 0;
                // When open is 0 both ends coincide and the strict test below matches no pixel, so
                // the curtain is closed. At most 0.4 + 0.6 of the width is reached, so the gap
                // ends within the window.
                double gapFrom = x0 + w * rng.Range(0.1, 0.4), gapTo = gapFrom + w * open;
                bool patterned = rng.Chance(0.3);
                canvas.Paint(x0, y0, x1, y1, (x, y, _) =>
                {
                    if (x > gapFrom && x < gapTo) return new Rgb(35, 32, 30);
                    double fold = 1 + 0.18 * Math.Sin((x - x0) / period * 2 * Math.PI);
                    var c = curtain.Scaled(fold);
                    // Checkerboard of 0.1 m squares counted from the lower left corner; squares
                    // with an even sum are darker.
                    if (patterned && ((int)((x - x0) / 0.1) + (int)((y - y0) / 0.1)) % 2 == 0) c = c.Scaled(0.8);
                    return c;
                });
                break;
            }
            case 3:
            {
                // Venetian blinds, partly raised.
                var slat = rng.Jitter(new Rgb(210, 205, 190), 20);
                double raised = y1 - h * rng.Range(0, 0.5);
                canvas.Paint(x0, y0, x1, y1, (x, y, _) =>
                {
                    if (y > raised) return new Rgb(40, 40, 44);
                    // Slats repeat every 0.05 m: 0.035 m in full colour, then 0.015 m of shade.
                    return ((y - y0) % 0.05) < 0.035 ? slat : slat.Scaled(0.6);
                });
                break;
            }
            default:
            {
                // Dark room with a few shapes: a lamp, a shelf, a plant.
                canvas.Fill(x0, y0, x1, y1, rng.Jitter(new Rgb(38, 36, 34), 8));
                int shapes = rng.Range(1, 4);
                for (int i = 0; i < shapes; i++)
                {
                    double sx = x0 + rng.Range(0, w * 0.7), sy = y0 + rng.Range(0, h * 0.6);
                    double sw = rng.Range(0.15, w * 0.4), sh = rng.Range(0.1, h * 0.4);
                    // Shapes start inside the glass, so only the right and top edges need
                    // limiting.
                    canvas.Fill(sx, sy, Math.Min(x1, sx + sw), Math.Min(y1, sy + sh), rng.Jitter(new Rgb(80, 70, 60), 40));
                }
                if (rng.Chance(0.4)) canvas.FillCircle(x0 + w * rng.Range(0.2, 0.8), y1 - h * 0.2, 0.08, new Rgb(250, 230, 170));
                break;
            }
        }
    }

    private static void PaintBars(TextureCanvas canvas, double x0, double y0, double x1, double y1, TextureRandom rng)
    {
        var bar = rng.Jitter(new Rgb(70, 72, 76), 10);
        double spacing = rng.Range(0.11, 0.16);
        // Starting half a spacing in keeps the bars off the left edge: a 1 m window at 0.125
        // spacing gets 8 bars, the first at 0.0625. They overshoot the opening by 5 cm at both
        // ends.
        for (double x = x0 + spacing / 2; x < x1; x += spacing) canvas.Fill(x - 0.012, y0 - 0.05, x + 0.012, y1 + 0.05, bar);
        canvas.Fill(x0 - 0.05, y0 + (y1 - y0) * 0.5 - 0.015, x1 + 0.05, y0 + (y1 - y0) * 0.5 + 0.015, bar);
    }
}
