/*
 * Checks how a texture turns raw bytes and colours into stored pixels and back, for a one-byte and
 * a four-byte format. Tiny textures with distinct values show which byte belongs to which pixel.
 * The last test feeds in arrays of the wrong length and an undefined format, which must throw.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureRawDataTests
{
    [Fact]
    public void A_single_channel_texture_takes_and_gives_one_byte_per_pixel_and_reads_grey()
    {
        var texture = new Texture2D(3, 2, TextureFormat.R8, false);
        // Rows are three bytes long and pixel (x, y) sits at y * 3 + x, so (0, 1) is byte 3 with
        // value 30, and element 4 of GetPixels is 40.
        texture.LoadRawTextureData(new byte[] { 0, 10, 20, 30, 40, 255 });

        Assert.Equal(TextureFormat.R8, texture.format);
        Assert.Equal(new byte[] { 0, 10, 20, 30, 40, 255 }, texture.GetRawTextureData());
        // Pixel (0, 0) is the first byte; the value reads in every colour channel.
        Assert.Equal(new Color32(10, 10, 10, 255), texture.GetPixel32(1, 0));
        Assert.Equal(new Color32(30, 30, 30, 255), texture.GetPixel32(0, 1));
        Assert.Equal(40 / 255f, texture.GetPixels()[4].r);
    }

    [Fact]
    public void A_colour_texture_takes_and_gives_four_bytes_per_pixel()
    {
        var texture = new Texture2D(2, 1);
        texture.LoadRawTextureData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 });

        Assert.Equal(TextureFormat.RGBA32, texture.format);
        // The second pixel starts at byte 4, in the order red, green, blue, alpha.
        Assert.Equal(new Color32(5, 6, 7, 8), texture.GetPixel32(1, 0));
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, texture.GetRawTextureData());
    }

    [Fact]
    public void Colour_values_are_stored_clamped_and_rounded_and_a_single_channel_texture_keeps_red()
    {
        var texture = new Texture2D(2, 1, TextureFormat.R8, false);
        texture.SetPixels([new Color(0.5f, 1f, 0f, 1f), new Color(1.5f, 0f, 0f, 0.2f)]);

        // 0.5 * 255 is 127.5, stored as 128; 1.5 is clamped to 1 and stored as 255. The first
        // pixel's green of 1 leaves no trace.
        Assert.Equal(new byte[] { 128, 255 }, texture.GetRawTextureData());
        Assert.Equal(new Color32(128, 128, 128, 255), texture.GetPixel32(0, 0));
    }

    /// <summary>
    /// A 3 by 2 texture needs 6 bytes in R8 and 24 in RGBA32: 5 and 7 miss by one, and 6 is the
    /// pixel count mistaken for the byte count.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.R8, 5)]
    [InlineData(TextureFormat.R8, 7)]
    [InlineData(TextureFormat.RGBA32, 6)]
    public void Raw_data_of_the_wrong_length_is_refused_and_leaves_the_pixels(TextureFormat format, int length)
    {
        var texture = new Texture2D(3, 2, format, false);
        texture.SetPixel32(0, 0, new Color32(9, 9, 9, 9));

        Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[length]));
        Assert.Equal(new Color32(9, 9, 9, 9), texture.GetPixel32(0, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new Color[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(1, 1, (TextureFormat)99, false));
    }
}
