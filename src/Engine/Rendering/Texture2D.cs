using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// An RGBA32 image in memory. Rows are stored bottom row first: (0, 0) is the bottom-left pixel, as in
/// texture coordinates (v = 0 at the bottom). Decoding and encoding flip at the file boundary, so image
/// files come out upright. Pixel edits are local until <see cref="Apply"/>, which moves
/// <see cref="Version"/> so the window re-uploads the texture.
/// </summary>
public partial class Texture2D : EngineObject
{
    private Color32[] _pixels;

    public Texture2D(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        _pixels = new Color32[width * height];
    }

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Moves on every <see cref="Apply"/>, <see cref="LoadImage"/> and <see cref="Reinitialize"/>.</summary>
    public int Version { get; private set; }

    /// <summary>Bilinear filtering (true) or nearest texel when drawn.</summary>
    public bool filterBilinear { get; set; } = true;

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    public void SetPixel32(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    /// <summary>A copy of all pixels, bottom row first.</summary>
    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels for {width}×{height}, got {pixels.Length}.", nameof(pixels));
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>The pixel store itself (bottom row first), for readers that must not copy, such as the uploader.</summary>
    public ReadOnlySpan<Color32> RawPixels => _pixels;

    /// <summary>Publishes pixel edits to the renderer.</summary>
    public void Apply() => Version++;

    /// <summary>Resizes the texture, clearing its pixels to transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        width = newWidth;
        height = newHeight;
        _pixels = new Color32[newWidth * newHeight];
        Version++;
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG. False (texture unchanged) when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!ImageCodec.TryDecode(data, out var decodedWidth, out var decodedHeight, out var pixels))
            return false;
        width = decodedWidth;
        height = decodedHeight;
        _pixels = pixels;
        Version++;
        return true;
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(_pixels, width, height);

    /// <summary>JPEG at <paramref name="quality"/> 1..100 (alpha is dropped).</summary>
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpg(_pixels, width, height, Math.Clamp(quality, 1, 100));

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {width}×{height}.");
        return y * width + x;
    }
}
