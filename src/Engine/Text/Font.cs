using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Text;

/// <summary>
/// A TrueType font (a .ttf file or one face of a .ttc collection). Sizes are in pixels per em.
/// All metrics come from the font file, so text measures the same headless and in the window.
/// Thread-safe.
/// </summary>
public sealed unsafe class Font : IDisposable
{
    private static readonly Lazy<Font> s_default = new(() => Load(FontLocator.Locate()));

    private readonly object _gate = new();
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphIndices = new();
    private readonly int _unitsPerEm;
    private bool _disposed;

    private Font(stbtt_fontinfo info, string source, int faceIndex)
    {
        _info = info;
        Source = source;
        FaceIndex = faceIndex;
        // The em mapping scale of 1 px gives 1 / unitsPerEm.
        _unitsPerEm = (int)Math.Round(1.0 / stbtt_ScaleForMappingEmToPixels(info, 1f));
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        (_ascent, _descent, _lineGap) = (ascent, descent, lineGap);
    }

    private readonly int _ascent;
    private readonly int _descent;
    private readonly int _lineGap;

    /// <summary>The font the engine draws all text with: the machine's CJK font (<see cref="FontLocator"/>).</summary>
    public static Font Default => s_default.Value;

    /// <summary>Where the font came from (a file path, or a name given with the bytes).</summary>
    public string Source { get; }

    /// <summary>The face within a collection (0 for a plain .ttf).</summary>
    public int FaceIndex { get; }

    public int UnitsPerEm => _unitsPerEm;

    public static Font Load(FontLocation location) => Load(location.Path, location.FaceIndex);

    public static Font Load(string path, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Font file {path} does not exist.", path);
        return FromBytes(File.ReadAllBytes(path), faceIndex, path);
    }

    public static Font FromBytes(byte[] data, int faceIndex = 0, string source = "(memory)")
    {
        ArgumentNullException.ThrowIfNull(data);
        var faces = CountFaces(data);
        if (faces == 0)
            throw new InvalidDataException($"{source} is not a TrueType or OpenType font.");
        if (faceIndex < 0 || faceIndex >= faces)
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"{source} holds {faces} face(s)");
        int offset;
        fixed (byte* bytes = data)
            offset = stbtt_GetFontOffsetForIndex(bytes, faceIndex);
        var info = offset < 0 ? null : CreateFont(data, offset);
        return info is null
            ? throw new InvalidDataException($"Face {faceIndex} of {source} could not be read.")
            : new Font(info, source, faceIndex);
    }

    /// <summary>The number of faces in font data: 1 for a .ttf, n for a .ttc, 0 for anything else.</summary>
    public static int CountFaces(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < 12)
            return 0;
        fixed (byte* bytes = data)
            return Math.Max(0, stbtt_GetNumberOfFonts(bytes));
    }

    /// <summary>Pixels per font unit at <paramref name="pixelSize"/> pixels per em.</summary>
    public float Scale(float pixelSize) => pixelSize / _unitsPerEm;

    public FontMetrics GetMetrics(float pixelSize)
    {
        var scale = Scale(pixelSize);
        return new FontMetrics(_ascent * scale, _descent * scale, _lineGap * scale);
    }

    public bool HasGlyph(int codePoint) => GlyphIndex(codePoint) != 0;

    public GlyphMetrics GetGlyphMetrics(int codePoint, float pixelSize)
    {
        var glyph = GlyphIndex(codePoint);
        int advance, bearing;
        lock (_gate)
        {
            ThrowIfDisposed();
            stbtt_GetGlyphHMetrics(_info, glyph, &advance, &bearing);
        }
        var scale = Scale(pixelSize);
        return new GlyphMetrics(advance * scale, bearing * scale);
    }

    public float GetAdvance(int codePoint, float pixelSize) => GetGlyphMetrics(codePoint, pixelSize).Advance;

    /// <summary>The extra advance between two code points (usually negative, often 0).</summary>
    public float GetKerning(int left, int right, float pixelSize)
    {
        var a = GlyphIndex(left);
        var b = GlyphIndex(right);
        if (a == 0 || b == 0)
            return 0f;
        int kern;
        lock (_gate)
        {
            ThrowIfDisposed();
            kern = stbtt_GetGlyphKernAdvance(_info, a, b);
        }
        return kern * Scale(pixelSize);
    }

    /// <summary>Renders one code point's 8-bit coverage at a pixel size; missing glyphs render the font's .notdef box.</summary>
    public GlyphBitmap Rasterize(int codePoint, float pixelSize)
    {
        if (!(pixelSize > 0f) || !float.IsFinite(pixelSize))
            throw new ArgumentOutOfRangeException(nameof(pixelSize), pixelSize, "pixel size must be positive");
        var glyph = GlyphIndex(codePoint);
        var scale = Scale(pixelSize);
        lock (_gate)
        {
            ThrowIfDisposed();
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            int width = x1 - x0, height = y1 - y0;
            if (width <= 0 || height <= 0 || stbtt_IsGlyphEmpty(_info, glyph) != 0)
                return new GlyphBitmap(0, 0, 0, 0, []);
            var coverage = new byte[width * height];
            fixed (byte* output = coverage)
                stbtt_MakeGlyphBitmap(_info, output, width, height, width, scale, scale, glyph);
            return new GlyphBitmap(width, height, x0, y0, coverage);
        }
    }

    public override string ToString() => FaceIndex == 0 ? Source : $"{Source}#{FaceIndex}";

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _info.Dispose();
        }
    }

    private int GlyphIndex(int codePoint)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_glyphIndices.TryGetValue(codePoint, out var index))
            {
                index = codePoint is < 0 or > 0x10FFFF ? 0 : stbtt_FindGlyphIndex(_info, codePoint);
                _glyphIndices[codePoint] = index;
            }
            return index;
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
