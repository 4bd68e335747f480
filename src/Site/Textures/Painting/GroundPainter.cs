/*
 * Builds the ground texture in one pass over the canvas, then adds details on top. For each point
 * Paint works out the street position and chooses asphalt, kerb, tactile strip or paving; Asphalt
 * also decides the road markings. Manholes, Cracks and Stains follow in that order, so stains
 * darken the ironwork and cracks as well. Street coordinates have x = 0 on the centre line, while
 * canvas coordinates start at the ground's Origin, and each helper must convert between them. The
 * random choices all start from ground.Seed.
 */
namespace Site;

/// <summary>
/// The ground: asphalt with lane markings and zebra crossings, kerbs, paving tiles with the
/// yellow tactile strip, manholes, cracks and stains.
/// </summary>
internal static class GroundPainter
{
    public static RgbImage Paint(GroundSurface ground, double pixelsPerMetre)
    {
        var (pw, ph) = ground.TextureSize(pixelsPerMetre);
        var canvas = new TextureCanvas(ground.Width, ground.Height, pixelsPerMetre, pw, ph);
        var street = ground.Street;
        var rng = new TextureRandom(ground.Seed, 0x6A0D);
        var noise = new ValueNoise(rng.NextULong());
        double ox = ground.Origin.X, oy = ground.Origin.Y;
        double kerb = street.CarriagewayHalfWidth, kerbWidth = 0.2;
        var tileA = new Rgb(150, 146, 140);
        var tileB = new Rgb(160, 110, 100);

        canvas.Paint(0, 0, canvas.WidthMetres, canvas.HeightMetres, (u, v, _) =>
        {
            // Patterns are computed from street coordinates, not canvas ones, so they stay fixed
            // to the street wherever Origin lies. Taking ax makes both sides mirror each other.
            double x = ox + u, y = oy + v, ax = Math.Abs(x);
            bool cross = street.IsInCrossStreet(y);
            // A cross street counts as asphalt at any distance from the centre line, which cuts
            // the kerb and pavement open at junctions.
            if (ax < kerb || (cross && ax >= kerb))
                return Asphalt(x, y, noise, street, cross);
            if (ax < kerb + kerbWidth)
            {
                bool joint = Frac(y / 1.0) < 0.012 / 1.0;
                return new Rgb(178, 176, 170).Scaled((joint ? 0.7 : 1) + 0.05 * noise.Sample(x * 8, y * 8));
            }
            // Pavement: 0.4 m tiles in two colours, a tactile strip of raised dots, grout lines.
            double px = ax - kerb - kerbWidth;
            // The strip lies 0.5 to 0.8 m beyond the kerb's outer edge and is tested before the
            // tiles, so it replaces them.
            if (px > 0.5 && px < 0.8)
            {
                // Dots repeat every 5 cm. Offsets are measured from the cell centre, and 0.09 is
                // 0.3 squared, so each dot has a radius of 1.5 cm.
                double du = Frac(px / 0.05) - 0.5, dv = Frac(y / 0.05) - 0.5;
                var yellow = new Rgb(220, 180, 40);
                return du * du + dv * dv < 0.09 ? yellow.Scaled(1.15) : yellow.Scaled(0.9 + 0.05 * noise.Sample(x * 5, y * 5));
            }
            // Tile columns count outwards from the kerb on both sides. Tile (3, 2) sums to 5 and
            // takes tileB, which puts the second colour on every fifth diagonal.
            long ti = (long)Math.Floor(px / 0.4), tj = (long)Math.Floor(y / 0.4);
            bool grout = Frac(px / 0.4) < 0.04 || Frac(y / 0.4) < 0.04;
            if (grout) return new Rgb(110, 108, 104);
            var tile = (ti + tj) % 5 == 0 ? tileB : tileA;
            // Both pavements share the same ti values, so the extra 1 for negative x gives the
            // left side its own shades. Multiplying by 7 keeps the two sets of cells apart.
            return tile.Scaled(1 + 0.08 * noise.Cell(ti * 7 + (x < 0 ? 1 : 0), tj) + 0.05 * noise.Sample(x * 6, y * 6));
        });

        Manholes(canvas, ground, rng.Fork(1));
        Cracks(canvas, ground, rng.Fork(2));
        Stains(canvas, rng.Fork(3));
        return canvas.Image;
    }

    private static Rgb Asphalt(double x, double y, ValueNoise noise, StreetLayout street, bool cross)
    {
        // Broad patches plus a grain of about 3 cm. The same n is added to most of the paint
        // below, so the markings vary with the asphalt under them.
        double n = 0.08 * noise.Fractal(x / 2.0, y / 2.0, 3) + 0.07 * noise.Cell((long)Math.Floor(x * 30), (long)Math.Floor(y * 30));
        var c = new Rgb(78, 78, 80).Scaled(1 + n);
        var paint = new Rgb(226, 226, 218);
        double ax = Math.Abs(x), edge = street.CarriagewayHalfWidth - 0.3;
        if (!cross)
        {
            // Centre dashes (2 m on, 4 m off) and solid edge lines.
            if (ax < 0.075 && Frac(y / 6.0) < 2.0 / 6.0) return paint.Scaled(0.95 + n);
            // Centre and edge lines return before the crossings are tested, so they carry on
            // through the zebra stripes.
            if (Math.Abs(ax - edge) < 0.075) return paint.Scaled(0.92 + n);
            foreach (var c2 in street.CrossStreets)
            {
                // Zebra crossing just outside each cross street, and a stop line.
                double before = c2.SouthY - 3.5, after = c2.NorthY + 0.5;
                // With SouthY = 50 the southern crossing covers y from 46.5 to 49.5, and its stop
                // line lies at 45.8. Stripes are half a metre wide and run along the street.
                if ((y > before && y < before + 3.0) || (y > after && y < after + 3.0))
                    if (Frac((x + 10) / 1.0) < 0.5) return paint.Scaled(0.93 + n);
                // Each stop line covers only one half of the road: x > 0 on the south side, x < 0
                // on the north.
                if (Math.Abs(y - (c2.SouthY - 4.2)) < 0.15 && x > 0) return paint;
                if (Math.Abs(y - (c2.NorthY + 4.2)) < 0.15 && x < 0) return paint;
            }
        }
        else if (ax > street.FacadeOffset + 2 && Math.Abs(y - (street.CrossStreets.First(s => y >= s.SouthY && y <= s.NorthY).CenterY)) < 0.075
                 && Frac(ax / 6.0) < 1.0 / 3.0)
        {
            // Cross-street dashes are 2 m on and 4 m off along x, starting 2 m beyond the facade
            // line so the junction stays clear. First throws if nothing matches, so its bounds
            // must agree with IsInCrossStreet.
            return paint.Scaled(0.95 + n);
        }
        return c;
    }

    private static void Manholes(TextureCanvas canvas, GroundSurface ground, TextureRandom rng)
    {
        var street = ground.Street;
        // Walks the street's length in steps redrawn each time, then shifts to canvas coordinates
        // below.
        for (double y = rng.Range(4, 12); y < street.Length; y += rng.Range(9, 22))
        {
            // Six in ten lie in the carriageway, at least 0.8 m from the kerb; the rest go on
            // either pavement, which must be wider than 1.7 m for the range to hold.
            double x = rng.Chance(0.6) ? rng.Range(-street.CarriagewayHalfWidth + 0.8, street.CarriagewayHalfWidth - 0.8)
                                       : (rng.Chance(0.5) ? 1 : -1) * (street.CarriagewayHalfWidth + rng.Range(1.2, street.PavementWidth - 0.5));
            double u = x - ground.Origin.X, v = y - ground.Origin.Y, r = rng.Range(0.32, 0.4);
            var iron = rng.Jitter(new Rgb(60, 58, 55), 6);
            canvas.FillCircle(u, v, r + 0.05, new Rgb(120, 118, 112));
            canvas.FillCircle(u, v, r, iron);
            for (double d = -r; d < r; d += 0.08) canvas.Line(u + d, v - r * 0.8, u + d, v + r * 0.8, 0.02, iron.Scaled(1.5));
            canvas.Ring(u, v, r * 0.6, 0.03, iron.Scaled(1.4));
        }
    }

    private static void Cracks(TextureCanvas canvas, GroundSurface ground, TextureRandom rng)
    {
        // One crack per 4 m of height, rounded down, so ground shorter than 4 m gets none.
        int count = (int)(ground.Height / 4);
        double half = ground.Street.CarriagewayHalfWidth;
        for (int i = 0; i < count; i++)
        {
            // Only x needs the Origin shift, because y is drawn directly in canvas coordinates.
            double x = rng.Range(-half, half) - ground.Origin.X, y = rng.Range(0, ground.Height);
            double heading = rng.Range(0, 2 * Math.PI);
            int segments = rng.Range(4, 14);
            for (int s = 0; s < segments; s++)
            {
                // The turn adds to the previous heading, so a crack wanders instead of zigzagging
                // about one direction.
                heading += rng.Range(-0.7, 0.7);
                double length = rng.Range(0.1, 0.35);
                double nx = x + Math.Cos(heading) * length, ny = y + Math.Sin(heading) * length;
                canvas.Line(x, y, nx, ny, rng.Range(0.012, 0.03), new Rgb(38, 38, 40));
                (x, y) = (nx, ny);
            }
        }
    }

    private static void Stains(TextureCanvas canvas, TextureRandom rng)
    {
        int count = (int)(canvas.HeightMetres / 3);
        for (int i = 0; i < count; i++)
        {
            double cx = rng.Range(0, canvas.WidthMetres), cy = rng.Range(0, canvas.HeightMetres), r = rng.Range(0.2, 0.8);
            double strength = rng.Range(0.1, 0.3);
            canvas.Paint(cx - r, cy - r, cx + r, cy + r, (x, y, under) =>
            {
                // Distance as a share of the radius. At half the radius with strength 0.2 the
                // factor is 1 - 0.2 * 0.75 = 0.85, and it reaches 1 at the rim, leaving no hard
                // edge.
                double d = Math.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
                return d < 1 ? under.Scaled(1 - strength * (1 - d * d)) : under;
            });
        }
    }

    /// <summary>
    /// Floor keeps the result from 0 up to 1 for negative input too: -0.25 gives 0.75, where %
    /// would give -0.25. Repeating patterns therefore continue unbroken across zero.
    /// </summary>
    private static double Frac(double v) => v - Math.Floor(v);
}
