/*
 * Stores each character as a list of straight strokes and draws it on a canvas at any size. A
 * glyph is known by its index in Table: callers choose one below Count, often at random, and pass
 * it to Draw, which scales and flips the strokes into place. CharacterAt gives the character
 * behind the same index. Nothing here changes after the table is built.
 */
namespace Site;

/// <summary>
/// A table of simple Chinese characters drawn as stroke lists in a unit box (x right, y down),
/// so signs carry real-looking lettering without depending on a font file.
/// </summary>
internal static class HanziGlyphs
{
    /// <summary>
    /// One straight segment between two end points, both as fractions of the glyph's square, with y
    /// measured down from the top edge.
    /// </summary>
    private readonly record struct Stroke(double X0, double Y0, double X1, double Y1);

    /// <summary>
    /// Four strokes forming a closed outline, starting at the top-left corner. Table uses the
    /// result as a whole glyph or spreads it among other strokes: the first entry is a box plus one
    /// vertical, five strokes in all.
    /// </summary>
    private static Stroke[] Box(double x0, double y0, double x1, double y1) =>
        [new(x0, y0, x1, y0), new(x1, y0, x1, y1), new(x1, y1, x0, y1), new(x0, y1, x0, y0)];

    /// <summary>
    /// Position in this array is the glyph's index. Because callers draw a random number below
    /// Count, adding, removing or reordering entries changes which characters an existing seed
    /// produces. Keep coordinates between 0 and 1, or strokes will leave the square that callers
    /// reserve for them.
    /// </summary>
    private static readonly (char Character, Stroke[] Strokes)[] Table =
    [
        ('中', [.. Box(0.18, 0.3, 0.82, 0.62), new(0.5, 0.05, 0.5, 0.95)]),
        ('口', Box(0.2, 0.25, 0.8, 0.82)),
        ('日', [.. Box(0.25, 0.1, 0.75, 0.9), new(0.25, 0.5, 0.75, 0.5)]),
        ('田', [.. Box(0.15, 0.15, 0.85, 0.85), new(0.5, 0.15, 0.5, 0.85), new(0.15, 0.5, 0.85, 0.5)]),
        ('王', [new(0.15, 0.15, 0.85, 0.15), new(0.22, 0.5, 0.78, 0.5), new(0.1, 0.88, 0.9, 0.88), new(0.5, 0.15, 0.5, 0.88)]),
        ('工', [new(0.2, 0.15, 0.8, 0.15), new(0.5, 0.15, 0.5, 0.85), new(0.1, 0.85, 0.9, 0.85)]),
        ('山', [new(0.5, 0.1, 0.5, 0.85), new(0.15, 0.35, 0.15, 0.85), new(0.85, 0.35, 0.85, 0.85), new(0.15, 0.85, 0.85, 0.85)]),
        ('大', [new(0.1, 0.35, 0.9, 0.35), new(0.5, 0.05, 0.5, 0.35), new(0.5, 0.35, 0.1, 0.95), new(0.5, 0.35, 0.9, 0.95)]),
        ('人', [new(0.5, 0.1, 0.15, 0.9), new(0.45, 0.35, 0.9, 0.9)]),
        ('木', [new(0.1, 0.3, 0.9, 0.3), new(0.5, 0.05, 0.5, 0.95), new(0.5, 0.3, 0.1, 0.8), new(0.5, 0.3, 0.9, 0.8)]),
        ('土', [new(0.5, 0.1, 0.5, 0.85), new(0.2, 0.4, 0.8, 0.4), new(0.1, 0.85, 0.9, 0.85)]),
        ('上', [new(0.45, 0.05, 0.45, 0.88), new(0.45, 0.45, 0.8, 0.45), new(0.1, 0.88, 0.9, 0.88)]),
        ('下', [new(0.1, 0.12, 0.9, 0.12), new(0.5, 0.12, 0.5, 0.95), new(0.5, 0.45, 0.75, 0.62)]),
        ('小', [new(0.5, 0.05, 0.5, 0.9), new(0.5, 0.9, 0.38, 0.8), new(0.3, 0.35, 0.12, 0.7), new(0.7, 0.35, 0.88, 0.7)]),
        ('米', [new(0.1, 0.5, 0.9, 0.5), new(0.5, 0.05, 0.5, 0.95), new(0.25, 0.15, 0.35, 0.35), new(0.75, 0.15, 0.65, 0.35),
                new(0.5, 0.5, 0.15, 0.9), new(0.5, 0.5, 0.85, 0.9)]),
        ('门', [new(0.25, 0.05, 0.35, 0.15), new(0.2, 0.22, 0.2, 0.95), new(0.4, 0.15, 0.85, 0.15), new(0.85, 0.15, 0.85, 0.95),
                new(0.85, 0.95, 0.75, 0.88)]),
        ('目', [.. Box(0.28, 0.08, 0.72, 0.92), new(0.28, 0.36, 0.72, 0.36), new(0.28, 0.64, 0.72, 0.64)]),
        ('月', [new(0.3, 0.1, 0.3, 0.75), new(0.3, 0.75, 0.12, 0.95), new(0.3, 0.1, 0.8, 0.1), new(0.8, 0.1, 0.8, 0.95),
                new(0.8, 0.95, 0.7, 0.9), new(0.3, 0.4, 0.8, 0.4), new(0.3, 0.65, 0.8, 0.65)]),
        ('水', [new(0.5, 0.05, 0.5, 0.95), new(0.5, 0.95, 0.4, 0.88), new(0.1, 0.35, 0.4, 0.35), new(0.4, 0.35, 0.1, 0.8),
                new(0.85, 0.25, 0.55, 0.45), new(0.55, 0.45, 0.9, 0.9)]),
        ('火', [new(0.5, 0.1, 0.5, 0.5), new(0.5, 0.5, 0.12, 0.92), new(0.5, 0.5, 0.88, 0.92), new(0.22, 0.3, 0.3, 0.5),
                new(0.78, 0.3, 0.7, 0.5)]),
        ('品', [.. Box(0.3, 0.08, 0.7, 0.42), .. Box(0.08, 0.55, 0.45, 0.92), .. Box(0.55, 0.55, 0.92, 0.92)]),
        ('吉', [new(0.15, 0.18, 0.85, 0.18), new(0.5, 0.05, 0.5, 0.45), new(0.28, 0.45, 0.72, 0.45), .. Box(0.25, 0.58, 0.75, 0.93)]),
        ('元', [new(0.25, 0.12, 0.75, 0.12), new(0.1, 0.38, 0.9, 0.38), new(0.4, 0.38, 0.15, 0.92), new(0.6, 0.38, 0.6, 0.88),
                new(0.6, 0.88, 0.9, 0.88), new(0.9, 0.88, 0.9, 0.75)]),
        ('百', [new(0.1, 0.1, 0.9, 0.1), new(0.5, 0.1, 0.4, 0.3), .. Box(0.22, 0.3, 0.78, 0.92), new(0.22, 0.6, 0.78, 0.6)]),
    ];

    /// <summary>
    /// Exclusive upper limit for an index, as the painters pass it to rng.Next.
    /// </summary>
    public static int Count => Table.Length;

    /// <summary>
    /// An index outside 0 to Count - 1 throws, as it does in Draw.
    /// </summary>
    public static char CharacterAt(int index) => Table[index].Character;

    /// <summary>Draws glyph <paramref name="index"/> into the square with top-left (x, yTop), side <paramref name="size"/> metres.</summary>
    public static void Draw(TextureCanvas canvas, int index, double x, double yTop, double size, Rgb colour)
    {
        // Strokes are 9% of the glyph's side, so a 0.4 m glyph gets 3.6 cm lines. The lower limit
        // of 1.2 times PixelSize takes over for small glyphs, whose strokes would otherwise become
        // too thin to show up.
        double thickness = Math.Max(size * 0.09, canvas.PixelSize * 1.2);
        // Subtracting y turns the table's downward axis into the canvas's upward one. With x = 1,
        // yTop = 3 and size = 0.5, a stroke from (0.5, 0.05) to (0.5, 0.95) runs from (1.25,
        // 2.975) down to (1.25, 2.525).
        foreach (var s in Table[index].Strokes)
            canvas.Line(x + s.X0 * size, yTop - s.Y0 * size, x + s.X1 * size, yTop - s.Y1 * size, thickness, colour);
    }
}
