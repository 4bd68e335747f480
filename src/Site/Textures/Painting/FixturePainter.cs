/*
 * Paints wall fixtures and dirt onto a canvas measured in metres, with y growing upwards.
 * AirConditioner and Pipe lay down a shadow first and the solid shape over it, and AirConditioner
 * may finish with DrainStain. DrainStain and Weathering only scale the colour already there, so
 * they have to run after whatever they are meant to dirty.
 */
namespace Site;

/// <summary>Things fixed to walls: air-conditioner boxes, drain pipes, and the grime they leave.</summary>
internal static class FixturePainter
{
    public static void AirConditioner(TextureCanvas canvas, double x0, double y0, TextureRandom rng)
    {
        double w = rng.Range(0.7, 0.9), h = rng.Range(0.5, 0.62);
        var body = rng.Jitter(new Rgb(226, 226, 220), 10);
        // Offset right and down and painted before the box, so only a thin strip at those two
        // sides stays visible.
        canvas.Darken(x0 + 0.04, y0 - 0.06, x0 + w + 0.04, y0 + h - 0.06, 0.6);   // shadow on the wall
        canvas.Fill(x0, y0, x0 + w, y0 + h, body);
        canvas.Frame(x0, y0, x0 + w, y0 + h, 0.02, body.Scaled(0.75));
        double r = h * 0.36, cx = x0 + w * 0.4, cy = y0 + h / 2;
        canvas.FillCircle(cx, cy, r, new Rgb(60, 60, 62));
        // Rings step inwards by 4.5 cm: with h = 0.5, r is 0.18 and the radii are 0.18, 0.135,
        // 0.09 and 0.045.
        for (double rr = r; rr > 0.03; rr -= 0.045) canvas.Ring(cx, cy, rr, 0.012, body.Scaled(0.85));
        canvas.Line(cx - r, cy, cx + r, cy, 0.015, body.Scaled(0.85));
        for (double x = x0 + w * 0.78; x < x0 + w - 0.04; x += 0.035) canvas.Fill(x, y0 + 0.06, x + 0.015, y0 + h - 0.06, body.Scaled(0.7));
        canvas.Fill(x0 + 0.05, y0 - 0.06, x0 + w - 0.05, y0 - 0.03, new Rgb(90, 90, 92));   // bracket
        if (rng.Chance(0.6)) DrainStain(canvas, x0 + w * rng.Range(0.2, 0.8), y0 - 0.06, rng.Range(0.6, 2.5));
    }

    public static void Pipe(TextureCanvas canvas, double x, double top, TextureRandom rng)
    {
        double r = rng.Range(0.045, 0.07);
        var colour = rng.Jitter(rng.Chance(0.5) ? new Rgb(220, 220, 215) : new Rgb(110, 110, 108), 10);
        canvas.Darken(x - r + 0.05, 0, x + r + 0.05, top, 0.75);
        canvas.Paint(x - r, 0, x + r, top, (px, _, _) =>
        {
            // u runs from -1 to 1 across the pipe and the root gives a rounded profile: 0.85 at
            // the left edge, 1.15 in the middle, 0.55 at the right. Max stops a sample just
            // outside the edge from giving NaN.
            double u = (px - x) / r;
            return colour.Scaled(0.7 + 0.45 * Math.Sqrt(Math.Max(0, 1 - u * u)) - 0.15 * u);
        });
        for (double y = rng.Range(0.8, 1.6); y < top; y += rng.Range(1.4, 2.0))
            canvas.Fill(x - r - 0.02, y, x + r + 0.02, y + 0.05, colour.Scaled(0.6));
    }

    /// <summary>A darker streak running down from a point, fading out.</summary>
    public static void DrainStain(TextureCanvas canvas, double x, double top, double length)
    {
        double half = 0.06;
        canvas.Paint(x - half, top - length, x + half, top, (px, py, under) =>
        {
            // Fade is 1 at the top and 0 at the lower end, so length must not be zero. Darkening
            // peaks at 25% at the top centre.
            double fade = (py - (top - length)) / length;
            double across = 1 - Math.Abs(px - x) / half;
            return under.Scaled(1 - 0.25 * fade * across);
        });
    }

    /// <summary>Soft blotches of dirt and damp, and the darker band where the wall meets the pavement.</summary>
    public static void Weathering(TextureCanvas canvas, ulong seed, double groundOffset, TextureRandom rng)
    {
        var noise = new ValueNoise(seed);
        double threshold = rng.Range(0.25, 0.45), scale = rng.Range(1.5, 3.5);
        canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (x, y, under) =>
        {
            double n = noise.Fractal(x / scale, y / scale, 3);
            // Height above the pavement, so a canvas that starts higher up the wall can miss the
            // dark band.
            double z = y + groundOffset;
            // With threshold 0.3, noise of 0.5 gives 1 - 0.2 * 0.9 = 0.82; the loss is capped at
            // 0.3.
            double factor = n > threshold ? 1 - Math.Min(0.3, (n - threshold) * 0.9) : 1;
            if (z < 0.7) factor *= 0.78 + 0.22 * z / 0.7;
            return factor < 0.999 ? under.Scaled(factor) : under;
        });
    }
}
