/*
 * Copies an image of three-byte RGB pixels into an opaque engine texture, reversing the order of
 * the rows on the way.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>Site images (row 0 on top) as engine textures (bottom row first), so the picture stays upright.</summary>
public static class SurfaceTexture
{
    public static Texture2D FromImage(RgbImage image, string name)
    {
        ArgumentNullException.ThrowIfNull(image);
        int w = image.Width, h = image.Height;
        var pixels = new Color32[w * h];
        var source = image.Pixels;
        for (var row = 0; row < h; row++)
        {
            var from = row * w * 3;
            // With h = 4, image row 0 lands in texture row 3 and image row 3 in texture row 0;
            // columns keep their order.
            var to = (h - 1 - row) * w;
            for (var x = 0; x < w; x++, from += 3)
                pixels[to + x] = new Color32(source[from], source[from + 1], source[from + 2], 255);
        }
        var texture = new Texture2D(w, h) { name = name };
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
