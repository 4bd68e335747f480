/*
 * Checks texture pixels in memory, their trip through PNG and JPEG, the version counter, and the
 * bounds enforced on pixels and sprites. Row 0 is the bottom of a texture while an image file
 * starts at the top, so the pictures differ between bottom and top to expose a flip.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.UI;

public class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    /// <summary>Bottom row red, top row blue.</summary>
    private static Texture2D RedBottomBlueTop()
    {
        var texture = new Texture2D(4, 2);
        for (var x = 0; x < 4; x++)
        {
            texture.SetPixel32(x, 0, Red);
            texture.SetPixel32(x, 1, Blue);
        }
        texture.Apply();
        return texture;
    }

    [Fact]
    public void Png_round_trips_exactly_and_is_upright_in_the_file()
    {
        var png = RedBottomBlueTop().EncodeToPNG();

        // Decodes with a separate library, because a flip made in both encoding and loading would
        // cancel out in the round trip below.
        var decoded = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(0, decoded.Data[0]); // the file's first (top) row is blue
        Assert.Equal(255, decoded.Data[2]);

        // Starts at another size to show that loading replaces the dimensions as well as the
        // pixels.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(png));
        Assert.Equal((4, 2), (loaded.width, loaded.height));
        Assert.Equal(RedBottomBlueTop().GetPixels32(), loaded.GetPixels32());
    }

    [Fact]
    public void Jpeg_keeps_the_picture_upright_within_compression_error()
    {
        var big = new Texture2D(32, 32);
        for (var y = 0; y < 32; y++)
        {
            for (var x = 0; x < 32; x++)
                big.SetPixel32(x, y, y < 16 ? Red : Blue);
        }
        var loaded = new Texture2D(1, 1);

        Assert.True(loaded.LoadImage(big.EncodeToJPG(90)));

        // Samples rows 4 and 28, well away from the colour edge at 16 where compression blends the
        // two. The thresholds allow for lossy values.
        var bottom = loaded.GetPixel32(16, 4);
        var top = loaded.GetPixel32(16, 28);
        Assert.True(bottom.r > 200 && bottom.b < 60, $"bottom {bottom}");
        Assert.True(top.b > 200 && top.r < 60, $"top {top}");
    }

    [Fact]
    public void Bytes_that_are_not_an_image_leave_the_texture_as_it_was()
    {
        var texture = RedBottomBlueTop();
        var version = texture.Version;

        Assert.False(texture.LoadImage([1, 2, 3, 4, 5]));

        Assert.Equal((4, 2), (texture.width, texture.height));
        // An unchanged version means the failed load does not pass for new content.
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Apply_moves_the_version_and_pixel_edits_alone_do_not()
    {
        var texture = new Texture2D(2, 2);
        var version = texture.Version;
        texture.SetPixel(1, 1, Color.green);
        Assert.Equal(version, texture.Version);
        texture.Apply();
        Assert.Equal(version + 1, texture.Version);
        // Pixels run row by row from the bottom: y × width + x = 1 × 2 + 1 = 3.
        Assert.Equal(new Color32(0, 255, 0, 255), texture.GetPixels32()[3]); // (1, 1) is the last pixel
    }

    /// <summary>
    /// Valid coordinates are 0 and 1, so 2 is the first one past the edge on either axis.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void Pixels_outside_the_texture_are_refused(int x, int y)
        => Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2).GetPixel(x, y));

    [Fact]
    public void Set_pixels_must_cover_the_whole_texture()
        => Assert.Throws<ArgumentException>(() => new Texture2D(2, 2).SetPixels32(new Color32[3]));

    [Fact]
    public void A_sprite_must_lie_inside_its_texture()
    {
        var texture = new Texture2D(10, 10);
        // The rect would reach x = 5 + 10 = 15 in a texture 10 wide.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(texture, new Rect(5f, 5f, 10f, 2f), Vector2.zero));
        var sprite = Sprite.Create(texture, new Rect(5f, 0f, 5f, 10f), Vector2.zero);
        // textureRect is in fractions of the texture: 5 / 10 = 0.5.
        Assert.Equal(new Rect(0.5f, 0f, 0.5f, 1f), sprite.textureRect);
    }
}
