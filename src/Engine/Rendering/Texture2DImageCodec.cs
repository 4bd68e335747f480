/*
 * Converts between encoded PNG or JPEG bytes and the Color32 arrays that Texture2D stores.
 * Decoding asks stb for four channels and copies the pixels into mirrored rows; both encoders run
 * the inverse copy in TopRowFirst before handing the bytes to the writer. No state is kept between
 * calls.
 */
using Engine.Mathematics;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Rendering;

/// <summary>PNG / JPEG through stb: files are top row first, textures bottom row first, so rows flip here.</summary>
internal static class ImageCodec
{
    private const int BytesPerPixel = 4;

    public static bool TryDecode(byte[] data, out int width, out int height, out Color32[] pixels)
    {
        // Set before decoding, so both false paths report 0×0 and an empty array.
        width = height = 0;
        pixels = [];
        ImageResult image;
        try
        {
            // Forcing RGBA gives four bytes per pixel even for files without alpha, which the
            // BytesPerPixel indexing relies on.
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException)
        {
            return false;
        }
        if (image is null || image.Width <= 0 || image.Height <= 0)
            return false;
        width = image.Width;
        height = image.Height;
        // Texture2D.LoadImage keeps this array as its pixel store without copying it, so it must
        // be new for each call.
        pixels = new Color32[width * height];
        var bytes = image.Data;
        for (var fileRow = 0; fileRow < height; fileRow++)
        {
            var textureRow = height - 1 - fileRow;
            for (var x = 0; x < width; x++)
            {
                var i = (fileRow * width + x) * BytesPerPixel;
                pixels[textureRow * width + x] = new Color32(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]);
            }
        }
        return true;
    }

    public static byte[] EncodePng(Color32[] pixels, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(TopRowFirst(pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] EncodeJpg(Color32[] pixels, int width, int height, int quality)
    {
        using var stream = new MemoryStream();
        // Quality is passed on as given; Texture2D.EncodeToJPG clamps it to 1..100 first.
        new ImageWriter().WriteJpg(TopRowFirst(pixels, width, height), width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, quality);
        return stream.ToArray();
    }

    private static byte[] TopRowFirst(Color32[] pixels, int width, int height)
    {
        var bytes = new byte[width * height * BytesPerPixel];
        for (var fileRow = 0; fileRow < height; fileRow++)
        {
            // With height 3, file rows 0, 1, 2 take texture rows 2, 1, 0.
            var textureRow = height - 1 - fileRow;
            for (var x = 0; x < width; x++)
            {
                var p = pixels[textureRow * width + x];
                // At width 4, x = 2 in file row 1 is pixel 6, so its bytes start at 24.
                var i = (fileRow * width + x) * BytesPerPixel;
                bytes[i] = p.r;
                bytes[i + 1] = p.g;
                bytes[i + 2] = p.b;
                bytes[i + 3] = p.a;
            }
        }
        return bytes;
    }
}
