using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Reading rendered pixels back into a texture.</summary>
public partial class Texture2D
{
    /// <summary>
    /// Copies the pixels of <see cref="RenderTexture.active"/> (the window's last frame when null) inside
    /// <paramref name="source"/> (pixels from the bottom-left) into this texture with the rectangle's bottom-left
    /// corner at (<paramref name="destX"/>, <paramref name="destY"/>). Call <see cref="Apply"/> to publish them.
    /// Headless (no back-end) it logs an error and leaves the texture as it was.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var backend = RenderBackend.current;
        if (backend is null)
        {
            Log.Error($"Texture '{name}' cannot read pixels: no render back-end is running (headless).");
            return;
        }
        backend.ReadPixels(RenderTexture.active, RectInt.From(source), this, destX, destY);
    }

    /// <summary>
    /// Overwrites the block of <paramref name="blockWidth"/> × (pixels.Length / width) pixels whose bottom-left
    /// corner is (<paramref name="x"/>, <paramref name="y"/>); <paramref name="pixels"/> is bottom row first.
    /// The parts outside the texture are dropped.
    /// </summary>
    public void WritePixelBlock(int x, int y, int blockWidth, ReadOnlySpan<Color32> pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(blockWidth);
        if (pixels.Length % blockWidth != 0)
            throw new ArgumentException($"{pixels.Length} pixels do not make rows of {blockWidth}.", nameof(pixels));
        var blockHeight = pixels.Length / blockWidth;
        var x0 = Math.Max(x, 0);
        var x1 = Math.Min(x + blockWidth, width);
        if (x1 <= x0)
            return;
        for (var row = 0; row < blockHeight; row++)
        {
            var ty = y + row;
            if ((uint)ty >= (uint)height)
                continue;
            pixels.Slice(row * blockWidth + (x0 - x), x1 - x0).CopyTo(_pixels.AsSpan(ty * width + x0, x1 - x0));
        }
    }
}
