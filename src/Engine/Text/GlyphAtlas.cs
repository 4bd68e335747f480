namespace Engine.Text;

/// <summary>
/// Glyph bitmaps of one font, baked on demand at a fixed size into square 8-bit pages (a new page
/// when one is full), with padding between glyphs so filtering never bleeds. <see cref="Version"/>
/// moves on every change so the window knows to re-upload.
/// Main thread only: it is not locked, as it is only touched by layout and drawing.
/// </summary>
public sealed class GlyphAtlas
{
    public const int DefaultBakeSize = 64;
    public const int DefaultPageSize = 2048;
    public const int DefaultPadding = 2;

    private static readonly Lazy<GlyphAtlas> s_default = new(() => new GlyphAtlas(Font.Default));

    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly List<AtlasPage> _pages = new();
    private int _cursorX;
    private int _cursorY;
    private int _rowHeight;

    public GlyphAtlas(Font font, int bakeSize = DefaultBakeSize, int pageSize = DefaultPageSize, int padding = DefaultPadding)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentOutOfRangeException.ThrowIfLessThan(bakeSize, 4);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        ArgumentOutOfRangeException.ThrowIfLessThan(pageSize, bakeSize * 2 + padding * 4);
        Font = font;
        BakeSize = bakeSize;
        PageSize = pageSize;
        Padding = padding;
    }

    /// <summary>The atlas of <see cref="Text.Font.Default"/> that the UI and 3D text share.</summary>
    public static GlyphAtlas Default => s_default.Value;

    public Font Font { get; }

    public int BakeSize { get; }

    public int PageSize { get; }

    public int Padding { get; }

    public int Version { get; private set; }

    public IReadOnlyList<AtlasPage> Pages => _pages;

    public int GlyphCount => _glyphs.Count;

    /// <summary>The metrics of the font at the bake size.</summary>
    public FontMetrics Metrics => Font.GetMetrics(BakeSize);

    public bool Contains(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>The baked glyph of a code point, baking it first if needed.</summary>
    public AtlasGlyph GetGlyph(int codePoint)
    {
        if (_glyphs.TryGetValue(codePoint, out var glyph))
            return glyph;
        glyph = Bake(codePoint);
        _glyphs[codePoint] = glyph;
        return glyph;
    }

    private AtlasGlyph Bake(int codePoint)
    {
        var metrics = Font.GetGlyphMetrics(codePoint, BakeSize);
        var bitmap = Font.Rasterize(codePoint, BakeSize);
        if (bitmap.IsEmpty)
            return new AtlasGlyph(codePoint, -1, 0, 0, 0, 0, 0, 0, metrics.Advance, metrics.LeftSideBearing, default);
        if (bitmap.Width + 2 * Padding > PageSize || bitmap.Height + 2 * Padding > PageSize)
            throw new InvalidOperationException($"Glyph U+{codePoint:X4} ({bitmap.Width}×{bitmap.Height}) does not fit an atlas page of {PageSize}.");

        var (page, x, y) = Reserve(bitmap.Width + 2 * Padding, bitmap.Height + 2 * Padding);
        x += Padding;
        y += Padding;
        for (var row = 0; row < bitmap.Height; row++)
            Array.Copy(bitmap.Coverage, row * bitmap.Width, page.Pixels, (y + row) * PageSize + x, bitmap.Width);
        Version++;
        page.Version = Version;

        float size = PageSize;
        var uv = new UvRect(x / size, y / size, (x + bitmap.Width) / size, (y + bitmap.Height) / size);
        return new AtlasGlyph(codePoint, page.Index, x, y, bitmap.Width, bitmap.Height, bitmap.OffsetX, bitmap.OffsetY,
            metrics.Advance, metrics.LeftSideBearing, uv);
    }

    // Shelf packing: glyphs of one size are near-uniform, so rows waste little.
    private (AtlasPage Page, int X, int Y) Reserve(int width, int height)
    {
        if (_pages.Count == 0)
            AddPage();
        if (_cursorX + width > PageSize)
        {
            _cursorX = 0;
            _cursorY += _rowHeight;
            _rowHeight = 0;
        }
        if (_cursorY + height > PageSize)
            AddPage();
        var at = (_pages[^1], _cursorX, _cursorY);
        _cursorX += width;
        _rowHeight = Math.Max(_rowHeight, height);
        return at;
    }

    private void AddPage()
    {
        _pages.Add(new AtlasPage(_pages.Count, PageSize));
        _cursorX = 0;
        _cursorY = 0;
        _rowHeight = 0;
        Version++;
    }
}
