using System.Text;

namespace Site;

/// <summary>Binary PPM/PGM files: the smallest image formats any viewer opens, for looking at textures and renders.</summary>
public static class PnmWriter
{
    public static void WritePpm(string path, RgbImage image) =>
        Write(path, "P6", image.Width, image.Height, image.Pixels);

    public static void WritePgm(string path, int width, int height, byte[] luminance)
    {
        if (luminance.Length != width * height) throw new ArgumentException("Buffer does not match the size.", nameof(luminance));
        Write(path, "P5", width, height, luminance);
    }

    private static void Write(string path, string magic, int width, int height, byte[] data)
    {
        using var file = File.Create(path);
        file.Write(Encoding.ASCII.GetBytes($"{magic}\n{width} {height}\n255\n"));
        file.Write(data);
    }
}
