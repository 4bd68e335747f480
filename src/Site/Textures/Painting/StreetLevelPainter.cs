/*
 * Paints the ground floor of a facade in metres, with y = 0 at the canvas's lower edge. Paint lays
 * the plinth and floor band, gives one end to a StairDoor if there is room, and divides the rest
 * between one or two ShopFronts. A ShopFront paints its sign first, then either a Shutter or an
 * Interior with window frames, door and posters over it. Later layers cover earlier ones
 * throughout, so the order of the calls is part of the picture.
 */
namespace Site;

/// <summary>The ground floor of a street facade: plinth, shop front with its sign, and the stair door to the flats.</summary>
internal static class StreetLevelPainter
{
    public static void Paint(TextureCanvas canvas, Facade facade, BuildingPlan plan, TextureRandom rng)
    {
        double w = canvas.WidthMetres, gf = plan.GroundFloorHeight;
        canvas.Fill(0, 0, w, 0.3, rng.Jitter(new Rgb(95, 92, 88), 8));                     // stone plinth
        canvas.Fill(0, gf - 0.12, w, gf, plan.TrimColour);                                   // floor band

        double pier = rng.Range(0.25, 0.45);
        // On walls of 7 m or less the chance is not drawn at all, so the later random values shift
        // too.
        bool stairDoor = w > 7 && rng.Chance(0.75);
        double doorWidth = 1.1;
        double shopFrom = pier, shopTo = w - pier;
        if (stairDoor)
        {
            bool doorLeft = rng.Chance(0.5);
            double doorX = doorLeft ? pier : w - pier - doorWidth;
            StairDoor(canvas, doorX, doorWidth, rng);
            // The shops lose the door's end of the wall but keep a pier beside it. With w = 10,
            // pier = 0.3 and the door on the left, the door covers 0.3 to 1.4 and the shops get
            // 1.7 to 9.7.
            if (doorLeft) shopFrom = doorX + doorWidth + pier; else shopTo = doorX - pier;
        }

        // Wide frontages hold two shops.
        int shops = shopTo - shopFrom > 10 && rng.Chance(0.6) ? 2 : 1;
        // Takes out the pier between two shops before dividing: a 12 m run with a 0.4 m pier gives
        // 5.8 m each.
        double span = (shopTo - shopFrom - (shops - 1) * pier) / shops;
        for (int i = 0; i < shops; i++)
        {
            double x0 = shopFrom + i * (span + pier);
            // Only the first shop carries the building's own name.
            string name = i == 0 ? facade.Building.Name : rng.Pick(SecondShopNames);
            ShopFront(canvas, x0, x0 + span, gf, name, rng.Fork(i));
        }
    }

    private static readonly string[] SecondShopNames = ["TEA 24", "FRUIT", "LOTTERY 8", "PHONE FIX", "BAOZI", "COPY & PRINT", "HAIR 99"];

    private static void ShopFront(TextureCanvas canvas, double x0, double x1, double gf, string name, TextureRandom rng)
    {
        // The sign's top leaves 8 cm of wall below the floor band, which starts at gf - 0.12.
        double signBottom = gf - rng.Range(1.25, 1.45), signTop = gf - 0.2;
        SignPainter.PaintBoard(canvas, x0, signBottom, x1, signTop, name, rng.Fork(1));

        // The 10 cm gap keeps the glass clear of the 8 cm shadow that PaintBoard casts below the
        // sign. The lower edge rests on top of the plinth.
        double glassTop = signBottom - 0.1, glassBottom = 0.3;
        // A quarter of shops are closed; the shutter replaces the interior, frames and glass door.
        if (rng.Chance(0.25))
        {
            Shutter(canvas, x0, glassBottom, x1, glassTop, rng);
            return;
        }
        Interior(canvas, x0, glassBottom, x1, glassTop, rng);
        var frame = rng.Jitter(rng.Chance(0.5) ? new Rgb(60, 60, 64) : new Rgb(190, 192, 196), 10);
        canvas.Frame(x0, glassBottom, x1, glassTop, 0.06, frame);
        // A 6 m front with a drawn panel width of 1.5 gets four panels, and narrow fronts still
        // get two. The loop starts at 1 because the outer frame already covers both ends.
        int panels = Math.Max(2, (int)((x1 - x0) / rng.Range(1.2, 2.0)));
        for (int i = 1; i < panels; i++)
        {
            double x = x0 + (x1 - x0) * i / panels;
            canvas.Fill(x - 0.03, glassBottom, x + 0.03, glassTop, frame);
        }

        // Glass door in one panel, with handles.
        int doorPanel = rng.Next(panels);
        double dx0 = x0 + (x1 - x0) * doorPanel / panels, dx1 = x0 + (x1 - x0) * (doorPanel + 1) / panels;
        // The door is held to 2.3 m above the pavement even where the glass goes higher.
        canvas.Frame(dx0 + 0.05, glassBottom, dx1 - 0.05, Math.Min(glassTop, 2.3), 0.05, frame.Scaled(0.7));
        double mid = (dx0 + dx1) / 2;
        canvas.Fill(mid - 0.1, 0.9, mid - 0.07, 1.3, new Rgb(200, 200, 190));
        canvas.Fill(mid + 0.07, 0.9, mid + 0.1, 1.3, new Rgb(200, 200, 190));

        // Stickers and posters on the glass.
        int stickers = rng.Range(1, 4);
        for (int i = 0; i < stickers; i++)
        {
            double pw = rng.Range(0.3, 0.6), ph = rng.Range(0.4, 0.8);
            // Max keeps the upper limit above the lower one when the front is too narrow for the
            // poster.
            double px = rng.Range(x0 + 0.1, Math.Max(x0 + 0.11, x1 - pw - 0.1));
            PosterPainter.Paint(canvas, px, rng.Range(0.6, Math.Max(0.61, glassTop - ph - 0.1)), pw, ph, rng.Fork(10 + i));
        }
    }

    private static void Interior(TextureCanvas canvas, double x0, double y0, double x1, double y1, TextureRandom rng)
    {
        var back = rng.Jitter(new Rgb(70, 64, 58), 20);
        canvas.Fill(x0, y0, x1, y1, back);
        // Shelves of goods: rows of small coloured blocks of varying width.
        for (double y = y0 + 0.35; y < y1 - 0.3; y += rng.Range(0.35, 0.5))
        {
            canvas.Fill(x0, y - 0.03, x1, y, new Rgb(150, 140, 120));
            // The step is made inside the body, by the block's width plus a gap. Blocks are at
            // least 5 cm wide, so the loop ends.
            for (double x = x0 + rng.Range(0, 0.2); x < x1 - 0.05;)
            {
                double bw = rng.Range(0.05, 0.22), bh = rng.Range(0.1, 0.3);
                // One place in five stays empty, but x still moves on, leaving a gap on the shelf.
                // Min stops the last block at the window's edge.
                if (rng.Chance(0.8)) canvas.Fill(x, y, Math.Min(x1, x + bw), y + bh, rng.Jitter(new Rgb(140, 120, 100), 90));
                x += bw + rng.Range(0.0, 0.06);
            }
        }
        // A ceiling light and a counter.
        canvas.Fill(x0 + (x1 - x0) * rng.Range(0.1, 0.5), y1 - 0.12, x0 + (x1 - x0) * rng.Range(0.55, 0.9), y1 - 0.06, new Rgb(250, 248, 230));
        double cx = x0 + (x1 - x0) * rng.Range(0.1, 0.6);
        // Painted after the shelves so that it hides the goods behind it.
        canvas.Fill(cx, y0, Math.Min(x1, cx + rng.Range(0.8, 1.6)), y0 + 0.9, rng.Jitter(new Rgb(120, 90, 60), 25));
    }

    private static void Shutter(TextureCanvas canvas, double x0, double y0, double x1, double y1, TextureRandom rng)
    {
        var metal = rng.Jitter(new Rgb(165, 168, 170), 15);
        // The absolute sine repeats every 8 cm from y0, giving slats that go from 0.8 at the
        // joints to 1.05 in the middle.
        canvas.Paint(x0, y0, x1, y1, (_, y, _) => metal.Scaled(0.8 + 0.25 * Math.Abs(Math.Sin((y - y0) / 0.08 * Math.PI))));
        canvas.Fill(x0, y1 - 0.25, x1, y1, metal.Scaled(0.7));                    // shutter box
        canvas.Fill(x0, y0, x1, y0 + 0.06, metal.Scaled(0.5));                     // bottom rail
        if (rng.Chance(0.7))
        {
            // A phone number sprayed on the shutter: "to let" notices are everywhere.
            string digits = "1" + string.Concat(Enumerable.Range(0, 10).Select(_ => (char)('0' + rng.Next(10))));
            // Eleven digits must fit 90% of the width: a 2 m shutter gives a height of 0.19, while
            // a 3 m one reaches the 0.22 cap.
            double size = Math.Min(0.22, (x1 - x0) * 0.9 / digits.Length * 7 / 6);
            LatinFont.Draw(canvas, digits, x0 + 0.1, y0 + (y1 - y0) * rng.Range(0.3, 0.6), size, new Rgb(180, 30, 30));
        }
        PosterPainter.Paint(canvas, x0 + (x1 - x0) * rng.Range(0.4, 0.7), y0 + 0.4, 0.45, 0.65, rng.Fork(3));
        // The 0.3 m inset at the top keeps cards off the shutter box, which is 0.25 m deep.
        StickerPainter.Scatter(canvas, x0 + 0.1, y0 + 0.1, x1 - 0.1, y1 - 0.3, 0.8, rng.Fork(4));
        // Padlocks on the bottom rail.
        canvas.Fill(x0 + 0.3, y0, x0 + 0.42, y0 + 0.16, new Rgb(40, 40, 42));
        canvas.Fill(x1 - 0.42, y0, x1 - 0.3, y0 + 0.16, new Rgb(40, 40, 42));
    }

    private static void StairDoor(TextureCanvas canvas, double x0, double w, TextureRandom rng)
    {
        double h = rng.Range(2.1, 2.4);
        var metal = rng.Jitter(rng.Chance(0.5) ? new Rgb(60, 70, 80) : new Rgb(110, 60, 40), 12);
        // Darkens 8 cm beyond the door at each side and 10 cm above it; the door then covers the
        // middle, leaving a shaded surround.
        canvas.Darken(x0 - 0.08, 0, x0 + w + 0.08, h + 0.1, 0.6);
        canvas.Fill(x0, 0.02, x0 + w, h, metal);
        canvas.Frame(x0 + 0.08, 0.15, x0 + w - 0.08, h - 0.15, 0.03, metal.Scaled(1.3));
        canvas.Fill(x0 + w * 0.75, 1.0, x0 + w * 0.8, 1.15, new Rgb(210, 200, 160));
        // House number plate above the door: blue with white digits.
        double plateW = 0.5, plateH = 0.22, px = x0 + (w - plateW) / 2, py = h + 0.12;
        canvas.Fill(px, py, px + plateW, py + plateH, new Rgb(30, 70, 150));
        // The invariant culture keeps the number's format independent of the machine's regional
        // settings.
        string number = (rng.Range(1, 400)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        LatinFont.Draw(canvas, number, px + 0.05, py + 0.04, 0.14, new Rgb(250, 250, 250));
        // Notices on the door and an intercom panel beside it.
        StickerPainter.Scatter(canvas, x0 + 0.12, 0.5, x0 + w - 0.12, h - 0.3, 1.0, rng.Fork(5));
        // The intercom goes left of the door when there is room, otherwise right, 12 cm away in
        // both cases. A door at x0 = 0.3 with w = 1.1 puts it at 1.52.
        double side = x0 > 0.4 ? x0 - 0.3 : x0 + w + 0.12;
        canvas.Fill(side, 1.2, side + 0.18, 1.6, new Rgb(150, 150, 155));
        canvas.Fill(side + 0.04, 1.45, side + 0.14, 1.55, new Rgb(30, 30, 35));
    }
}
