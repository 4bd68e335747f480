using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>How the raw bytes of a texture are laid out.</summary>
public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    RGBA32 = 4,

    /// <summary>One byte per pixel, the red channel; read back as (value, value, value, 1) so it shows grey.</summary>
    R8 = 63,
}

/// <summary>Raw byte access in the texture's format, and pixel access as colour values.</summary>
public partial class Texture2D
{
    /// <summary>A texture whose raw data uses <paramref name="textureFormat"/>. Mip levels are not kept, so <paramref name="mipChain"/> only documents intent.</summary>
    public Texture2D(int width, int height, TextureFormat textureFormat, bool mipChain)
        : this(width, height)
    {
        if (!Enum.IsDefined(textureFormat))
            throw new ArgumentOutOfRangeException(nameof(textureFormat), textureFormat, "Unknown texture format.");
        format = textureFormat;
        _ = mipChain;
    }

    /// <summary>The layout of <see cref="LoadRawTextureData"/> and <see cref="GetRawTextureData"/>; RGBA32 unless given.</summary>
    public TextureFormat format { get; private set; } = TextureFormat.RGBA32;

    /// <summary>Bytes per pixel of <see cref="format"/>.</summary>
    public int BytesPerPixel => format == TextureFormat.R8 ? 1 : 4;

    /// <summary>Replaces the pixels with raw data in the texture's format, pixel (0, 0) first, exactly width × height pixels.</summary>
    public void LoadRawTextureData(ReadOnlySpan<byte> data)
    {
        var expected = width * height * BytesPerPixel;
        if (data.Length != expected)
            throw new ArgumentException($"Raw data of a {width}×{height} {format} texture is {expected} bytes, got {data.Length}.", nameof(data));
        if (format == TextureFormat.R8)
        {
            for (var i = 0; i < _pixels.Length; i++)
                _pixels[i] = new Color32(data[i], data[i], data[i], 255);
        }
        else
        {
            for (var i = 0; i < _pixels.Length; i++)
                _pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
        }
    }

    /// <summary>A copy of the pixels as raw data in the texture's format (the red channel for R8), pixel (0, 0) first.</summary>
    public byte[] GetRawTextureData()
    {
        var data = new byte[_pixels.Length * BytesPerPixel];
        if (format == TextureFormat.R8)
        {
            for (var i = 0; i < _pixels.Length; i++)
                data[i] = _pixels[i].r;
        }
        else
        {
            for (var i = 0; i < _pixels.Length; i++)
            {
                var p = _pixels[i];
                data[i * 4] = p.r;
                data[i * 4 + 1] = p.g;
                data[i * 4 + 2] = p.b;
                data[i * 4 + 3] = p.a;
            }
        }
        return data;
    }

    /// <summary>All pixels as colour values (each channel byte / 255), bottom row first.</summary>
    public Color[] GetPixels()
    {
        var colors = new Color[_pixels.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = _pixels[i];
        return colors;
    }

    /// <summary>Stores colour values (clamped, rounded to the nearest of 256 steps); an R8 texture keeps the red channel.</summary>
    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} colours for {width}×{height}, got {colors.Length}.", nameof(colors));
        for (var i = 0; i < colors.Length; i++)
        {
            Color32 c = colors[i];
            _pixels[i] = format == TextureFormat.R8 ? new Color32(c.r, c.r, c.r, 255) : c;
        }
    }
}
