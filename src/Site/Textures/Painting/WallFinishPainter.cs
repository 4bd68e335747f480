/*
 * Repaints the whole canvas with a pattern computed per pixel from its position, ignoring what was
 * there, so it has to run before anything drawn on the wall. The style picks the pattern, and one
 * ValueNoise built from the seed varies the brightness. Except for plaster, groundOffset is added
 * to y before the joints are placed, so canvases with different offsets can share one set of
 * horizontal joints.
 */
namespace Site;

/// <summary>The wall's base finish: plaster, brick courses, small ceramic tiles or cast concrete, all with noise.</summary>
internal static class WallFinishPainter
{
    public static void Paint(TextureCanvas canvas, FacadeStyle style, Rgb colour, ulong seed, double groundOffset)
    {
        var noise = new ValueNoise(seed);
        var mortar = new Rgb(196, 190, 178);
        switch (style)
        {
            case FacadeStyle.Plaster:
                canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (x, y, _) =>
                {
                    // Broad patches plus fine grain, together at most 0.1 either way, so
                    // brightness stays between 0.9 and 1.1.
                    double n = 0.07 * noise.Fractal(x / 0.9, y / 0.9, 3) + 0.03 * noise.Sample(x * 9, y * 9);
                    return colour.Scaled(1 + n);
                });
                break;
            case FacadeStyle.Brick:
                canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (x, y, _) =>
                {
                    double z = y + groundOffset;
                    long course = (long)Math.Floor(z / 0.075);
                    // Odd courses move by half a brick length for the running bond. Comparing with
                    // 0 also holds for negative courses, where % gives -1.
                    double shifted = x + (course % 2 == 0 ? 0 : 0.125);
                    long brick = (long)Math.Floor(shifted / 0.25);
                    // Mortar takes the first 0.011 m of a course and of a brick. At x 0.13, z 0.1
                    // the course is 1, shifted is 0.255 and brick is 1; 0.005 into the brick is
                    // mortar.
                    bool isMortar = z - course * 0.075 < 0.011 || shifted - brick * 0.25 < 0.011;
                    if (isMortar) return mortar.Scaled(1 + 0.05 * noise.Sample(x * 20, y * 20));
                    // Cell returns one value for the whole brick, so bricks differ in tone; Sample
                    // adds grain within them.
                    double jitter = 0.14 * noise.Cell(brick, course) + 0.05 * noise.Sample(x * 14, y * 14);
                    return colour.Scaled(1 + jitter);
                });
                break;
            case FacadeStyle.Tile:
                canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (x, y, _) =>
                {
                    double z = y + groundOffset;
                    long row = (long)Math.Floor(z / 0.1), col = (long)Math.Floor(x / 0.2);
                    bool grout = z - row * 0.1 < 0.009 || x - col * 0.2 < 0.009;
                    if (grout) return colour.Scaled(0.78);
                    return colour.Scaled(1 + 0.04 * noise.Cell(col, row) + 0.03 * noise.Fractal(x / 1.5, y / 1.5, 2));
                });
                break;
            default:
                canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (x, y, _) =>
                {
                    double z = y + groundOffset;
                    double n = 0.09 * noise.Fractal(x / 0.6, y / 0.6, 4);
                    // Position within a 1.2 by 0.6 m panel, for z of 0 or more.
                    double u = x % 1.2, v = z % 0.6;
                    bool seam = u < 0.012 || v < 0.012;
                    double tieU = u - 0.15, tieV = v - 0.3;
                    // 0.0009 is 0.03 squared: two holes of 3 cm radius at mid-height, 0.15 m from
                    // either side of the panel.
                    bool tieHole = tieU * tieU + tieV * tieV < 0.0009 || (u - 1.05) * (u - 1.05) + tieV * tieV < 0.0009;
                    double f = 1 + n - (seam ? 0.14 : 0) - (tieHole ? 0.35 : 0);
                    return colour.Scaled(f);
                });
                break;
        }
    }
}
