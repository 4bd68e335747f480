/*
 * Paints a facade onto a metre-based canvas in layers, where later calls cover earlier ones. Paint
 * takes the dimensions and colours shared by the building from a BuildingPlan and the facade's own
 * variation from its seed, then hands numbered forks of that generator to the helpers and the
 * other painters. Heights in the plan count from the ground while the canvas starts at the
 * facade's lower edge, so the ground offset is subtracted when placing things.
 */
namespace Site;

/// <summary>Composes a facade texture: finish, parapet, windows per storey, street level, fixtures, posters, weathering.</summary>
internal static class FacadePainter
{
    public static RgbImage Paint(Facade facade, double pixelsPerMetre)
    {
        var (pw, ph) = facade.TextureSize(pixelsPerMetre);
        var canvas = new TextureCanvas(facade.Width, facade.Height, pixelsPerMetre, pw, ph);
        bool street = facade.Kind == FacadeKind.Street;
        // hasShop is true for side faces too; a value that varied by face would give them
        // different storey heights from the street face.
        var plan = new BuildingPlan(facade.Building, hasShop: true);
        var rng = new TextureRandom(facade.Seed, 0xFACE);
        double offset = facade.GroundOffset;

        WallFinishPainter.Paint(canvas, facade.Style, plan.WallColour, rng.NextULong(), offset);
        Parapet(canvas, plan, rng.Fork(1));
        Windows(canvas, facade, plan, street, rng.Fork(2));
        if (street) StreetLevelPainter.Paint(canvas, facade, plan, rng.Fork(3));
        else if (offset < 0.5) SideStreetLevel(canvas, plan, rng.Fork(3));
        if (!street && rng.Chance(0.5) && canvas.HeightMetres > 6) PaintedAdvert(canvas, rng.Fork(4));
        if (street && facade.Building.Height > 10 && rng.Chance(0.55))
        {
            // Both positions keep a 0.25 m margin: 1.05 is the sign's 0.8 plus 0.25.
            double x = rng.Chance(0.5) ? 0.25 : facade.Width - 1.05;
            SignPainter.PaintVertical(canvas, x, plan.GroundFloorHeight + 0.4 - offset, 0.8, rng.Range(3, 5), rng.Fork(5));
        }
        Pipes(canvas, facade, rng.Fork(6));
        FixturePainter.Weathering(canvas, rng.NextULong(), offset, rng.Fork(7));
        return canvas.Image;
    }

    private static void Parapet(TextureCanvas canvas, BuildingPlan plan, TextureRandom rng)
    {
        // The band is capped at the canvas height, so a very low face becomes all parapet instead
        // of starting below zero.
        double top = canvas.HeightMetres, h = Math.Min(plan.ParapetHeight, top);
        canvas.Fill(0, top - h, canvas.WidthMetres, top, plan.TrimColour);
        canvas.Darken(0, top - h - 0.06, canvas.WidthMetres, top - h, 0.62);
        if (rng.Chance(0.5)) canvas.Fill(0, top - 0.08, canvas.WidthMetres, top, plan.TrimColour.Scaled(0.8));
    }

    private static void Windows(TextureCanvas canvas, Facade facade, BuildingPlan plan, bool street, TextureRandom rng)
    {
        double w = facade.Width, offset = facade.GroundOffset;
        // The bay width is stretched or squeezed so that whole bays fill the wall: 10 m at a
        // planned 3.1 m gives 3 bays of 3.33 m.
        int bays = Math.Max(1, (int)Math.Round(w / plan.BayWidth));
        double bay = w / bays;
        // Leaves at least 0.6 m of wall per bay; bays under 1.1 m therefore get no windows at all.
        double windowWidth = Math.Min(plan.WindowWidth, bay - 0.6);
        if (windowWidth < 0.5) return;
        double presence = street ? 0.93 : 0.5;
        bool enclosedBalconies = street && rng.Chance(0.35);

        for (int storey = 0; storey < plan.Storeys; storey++)
        {
            double floor = plan.StoreyFloor(storey);
            double sillHeight = floor + 0.9;
            // The top storey of a low building may be short: shrink its windows rather than leave it blank.
            double room = facade.Building.Height - plan.ParapetHeight - 0.25 - sillHeight;
            // Room only shrinks with height, so no later storey could fit either. With ground
            // floor 4.4 and parapet 0.5, a 7 m building has 0.95 m of room and gets low windows,
            // while a 6.5 m one has 0.45 m and gets none.
            if (room < 0.8) break;
            double storeyWindowHeight = Math.Min(plan.WindowHeight, room);
            for (int b = 0; b < bays; b++)
            {
                // Each cell has its own fork, so the number of values one window uses does not
                // shift its neighbours. The keys stay distinct only up to 64 bays; bay 64 of a
                // storey would share its key with bay 0 of the next.
                var cell = rng.Fork(storey * 64 + b);
                if (!cell.Chance(presence)) continue;
                double ww = street ? windowWidth : windowWidth * cell.Range(0.5, 0.8);
                double wh = street ? storeyWindowHeight : storeyWindowHeight * cell.Range(0.6, 0.9);
                double cx = (b + 0.5) * bay + cell.Range(-0.04, 0.04);
                double y0 = sillHeight + cell.Range(-0.03, 0.03) - offset;
                if (y0 < 0.2) continue;   // hidden behind the lower neighbour
                double x0 = cx - ww / 2, x1 = cx + ww / 2;
                // Takes every second bay and leaves out storeys 2, 5, 8 and so on.
                if (enclosedBalconies && b % 2 == 0 && storey % 3 != 2)
                {
                    // Starting 0.8 m lower makes room for the railing band, so the glazing still
                    // begins at the sill height y0.
                    EnclosedBalcony(canvas, Math.Max(0.1, x0 - 0.4), y0 - 0.8, Math.Min(w - 0.1, x1 + 0.4), y0 + wh, plan, cell);
                    continue;
                }
                WindowPainter.Paint(canvas, x0, y0, x1, y0 + wh, plan.FrameColour, cell, barred: storey < 2 && cell.Chance(0.4));
                FixturePainter.DrainStain(canvas, cx + cell.Range(-0.3, 0.3), y0 - 0.11, cell.Range(0.3, 1.2));
                if (cell.Chance(0.35))
                {
                    bool right = cell.Chance(0.5);
                    // On the left, 1.05 is the unit's 0.9 m width plus the same 0.15 m gap; a unit
                    // that would come within 0.05 m of the facade's edge is dropped.
                    double ax = right ? x1 + 0.15 : x0 - 1.05;
                    if (ax > 0.05 && ax + 0.9 < w - 0.05) FixturePainter.AirConditioner(canvas, ax, y0 - 0.2, cell.Fork(9));
                }
            }
        }
    }

    private static void EnclosedBalcony(TextureCanvas canvas, double x0, double y0, double x1, double y1, BuildingPlan plan, TextureRandom rng)
    {
        // A glazed box over a railing band: many small panes, laundry and plants behind.
        canvas.Fill(x0, y0, x1, y0 + 0.8, plan.TrimColour.Scaled(rng.Range(0.85, 1.05)));
        for (double x = x0 + 0.05; x < x1; x += 0.12) canvas.Fill(x, y0 + 0.05, x + 0.02, y0 + 0.75, plan.TrimColour.Scaled(0.7));
        WindowPainter.Paint(canvas, x0, y0 + 0.8, x1, y1, plan.FrameColour, rng.Fork(1), barred: false);
        if (rng.Chance(0.5))
        {
            // Drawn after the window so that it shows over the panes. The spacing is redrawn at
            // each step and can be smaller than an item's width, so items may overlap.
            for (double x = x0 + 0.2; x < x1 - 0.3; x += rng.Range(0.25, 0.5))
                canvas.Fill(x, y1 - rng.Range(0.6, 0.9), x + rng.Range(0.15, 0.3), y1 - 0.2, rng.Jitter(new Rgb(150, 130, 120), 80));
        }
    }

    private static void SideStreetLevel(TextureCanvas canvas, BuildingPlan plan, TextureRandom rng)
    {
        canvas.Fill(0, 0, canvas.WidthMetres, 0.3, rng.Jitter(new Rgb(95, 92, 88), 8));
        int posters = rng.Range(1, 5);
        for (int i = 0; i < posters; i++)
        {
            double pw = rng.Range(0.45, 0.75), ph = rng.Range(0.6, 1.0);
            // A poster needs 0.2 m on both sides; without this check the range for its position
            // would be inverted.
            if (canvas.WidthMetres < pw + 0.4) break;
            PosterPainter.Paint(canvas, rng.Range(0.2, canvas.WidthMetres - pw - 0.2), rng.Range(0.7, 1.4), pw, ph, rng.Fork(i));
        }
        if (rng.Chance(0.5) && canvas.WidthMetres > 3)
        {
            double x = rng.Range(0.5, canvas.WidthMetres - 1.5);
            canvas.Fill(x, 0.3, x + 1.0, 2.2, rng.Jitter(new Rgb(80, 86, 90), 15));   // service door
            canvas.Frame(x, 0.3, x + 1.0, 2.2, 0.04, new Rgb(50, 50, 52));
        }
    }

    private static void PaintedAdvert(TextureCanvas canvas, TextureRandom rng)
    {
        // Capping the width at 1 m less than the wall keeps the x0 range valid, with 0.5 m free on
        // each side.
        double w = Math.Min(canvas.WidthMetres - 1, rng.Range(3, 6)), h = rng.Range(2, 3.5);
        if (w < 2) return;
        double x0 = rng.Range(0.5, canvas.WidthMetres - w - 0.5), y0 = canvas.HeightMetres - h - rng.Range(1.2, 3);
        // Gives up rather than reach below 3 m: a 7 m canvas with h = 2.5 and a gap of 2 gives y0
        // = 2.5, so nothing is painted.
        if (y0 < 3) return;
        var ground = rng.Chance(0.5) ? new Rgb(200, 40, 40) : new Rgb(30, 90, 170);
        canvas.Fill(x0, y0, x0 + w, y0 + h, ground);
        canvas.Frame(x0, y0, x0 + w, y0 + h, 0.08, new Rgb(240, 240, 230));
        int count = Math.Max(2, (int)(w / (h * 0.6)));
        // The second limit makes the row fit, at 1.1 glyph sizes per glyph. For w = 4 and h = 2.5,
        // count is 2 and the glyph is min(1.25, 1.64) = 1.25.
        double glyph = Math.Min(h * 0.5, (w - 0.4) / (count * 1.1));
        SignPainter.DrawGlyphRow(canvas, x0 + 0.2, y0 + h - 0.2, glyph, count, new Rgb(250, 240, 200), rng);
        LatinFont.Draw(canvas, rng.Pick(AdvertLines), x0 + 0.2, y0 + 0.2, Math.Min(0.3, h * 0.12), new Rgb(250, 250, 250));
    }

    private static readonly string[] AdvertLines = ["TEL 021-6234", "SINCE 1988", "OPEN 24H", "NEW 2025", "SALE 50%"];

    private static void Pipes(TextureCanvas canvas, Facade facade, TextureRandom rng)
    {
        int count = rng.Range(0, 3);
        for (int i = 0; i < count; i++)
        {
            double x = rng.Range(0.15, facade.Width - 0.15);
            FixturePainter.Pipe(canvas, x, canvas.HeightMetres - 0.1, rng.Fork(i));
        }
    }
}
