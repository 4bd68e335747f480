/*
 * Checks the quads that an image builds: their corners, texture coordinates, colour and texture.
 * Each test adds an image to a canvas made in the constructor and reads either its screen vertices
 * or its local mesh. Vertex 0 is the bottom-left corner and vertex 2 the top-right, so these two
 * fix the whole rectangle.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ImageTests : UiScene
{
    private readonly Canvas _canvas;

    public ImageTests() => _canvas = NewCanvas();

    [Fact]
    public void A_sprite_maps_its_texture_rect_over_the_image_in_screen_pixels()
    {
        var texture = new Texture2D(200, 100);
        var image = Add<Image>(_canvas, "Icon", new Vector2(10f, 20f), new Vector2(60f, 40f));
        image.sprite = Sprite.Create(texture, new Rect(50f, 0f, 100f, 50f), new Vector2(0.5f, 0.5f));
        image.color = new Color(1f, 0f, 0f, 0.5f);

        var drawn = new List<UIVertex>();
        image.GetScreenVertices(drawn);

        Assert.Equal(4, drawn.Count);
        // The image centre is (270 + 10, 480 + 20), so 60 by 40 spans 250 to 310 and 480 to 520.
        Assert.Equal(new Vector3(250f, 480f, 0f), drawn[0].position);
        Assert.Equal(new Vector3(310f, 520f, 0f), drawn[2].position);
        // The sprite covers x 50 to 150 of 200 texels and y 0 to 50 of 100.
        Assert.Equal(new Vector2(0.25f, 0f), drawn[0].uv0);
        Assert.Equal(new Vector2(0.75f, 0.5f), drawn[2].uv0);
        Assert.Equal(new Color32(255, 0, 0, 128), drawn[0].color);
        Assert.Same(texture, image.GetTexture(drawn[0].textureSlot).Texture);
    }

    [Theory]
    [InlineData(200, 100, 0f, 25f, 100f, 50f)] // wide sprite in a square: full width, centred
    [InlineData(50, 100, 25f, 0f, 50f, 100f)] // tall sprite: full height, centred
    public void Preserve_aspect_fits_the_sprite_inside_the_rect(int spriteWidth, int spriteHeight, float x, float y, float width, float height)
    {
        var image = Add<Image>(_canvas, "Photo", Vector2.zero, new Vector2(100f, 100f));
        image.sprite = Sprite.Create(new Texture2D(spriteWidth, spriteHeight));
        image.preserveAspect = true;

        var vertices = image.mesh.vertices;

        // Mesh positions are relative to the rect's centre, while x and y count from its
        // lower-left corner at (-50, -50). The wide sprite shrinks to 100 by 50, leaving 25 above
        // and below.
        var expected = new Rect(-50f + x, -50f + y, width, height);
        Assert.Equal(new Vector3(expected.xMin, expected.yMin, 0f), vertices[0].position);
        Assert.Equal(new Vector3(expected.xMax, expected.yMax, 0f), vertices[2].position);
    }

    [Fact]
    public void Without_a_sprite_the_image_is_a_plain_colour_and_the_mesh_follows_the_rect()
    {
        var image = Add<Image>(_canvas, "Panel", Vector2.zero, new Vector2(100f, 100f));
        Assert.True(image.GetTexture(0).IsNone);

        image.rectTransform.sizeDelta = new Vector2(300f, 10f);

        // The mesh was not requested before the resize, and must show half of 300 by 10.
        Assert.Equal(new Vector3(150f, 5f, 0f), image.mesh.vertices[2].position);
    }
}
