/*
 * Checks the pixel count, reverses the row order into a byte buffer, makes the target folder if
 * needed and encodes the buffer to the file.
 */
using Engine.Mathematics;
using StbImageWriteSharp;

namespace Engine.Raylib.Rendering;

/// <summary>Writes RGBA pixels (bottom row first, as textures store them) as an upright PNG file.</summary>
public static class PngFile
{
    public static void Write(string path, ReadOnlySpan<Color32> bottomFirst, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (bottomFirst.Length != width * height)
            throw new ArgumentException($"{bottomFirst.Length} pixels for {width}×{height}.", nameof(bottomFirst));
        var topFirst = new byte[width * height * 4];
        for (var row = 0; row < height; row++)
        {
            // PNG starts at the top, so output row 0 takes the last source row: with height 3,
            // rows 0, 1, 2 come from 2, 1, 0.
            var source = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bottomFirst.Slice((height - 1 - row) * width, width));
            source.CopyTo(topFirst.AsSpan(row * width * 4, width * 4));
        }
        // Resolving the full path first gives a bare file name the current folder.
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        // Replaces a file that already exists.
        using var stream = File.Create(path);
        new ImageWriter().WritePng(topFirst, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
