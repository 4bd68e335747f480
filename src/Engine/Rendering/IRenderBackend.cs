using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// What the window does for the engine on request, between frames or inside one: render one camera into an
/// off-screen target, read a target's pixels back, free a target, capture the window's frame.
/// </summary>
public interface IRenderBackend
{
    /// <summary>Draws what <paramref name="camera"/> sees (its culling mask and clear flags) into <paramref name="target"/>.</summary>
    void RenderCamera(Camera camera, RenderTexture target);

    /// <summary>
    /// Copies the pixels of <paramref name="source"/> inside <paramref name="rect"/> (pixels from the bottom-left)
    /// into <paramref name="destination"/> with the rectangle's bottom-left corner at (<paramref name="destX"/>,
    /// <paramref name="destY"/>), also from the bottom-left. A null source is the window's last drawn frame.
    /// </summary>
    void ReadPixels(RenderTexture? source, RectInt rect, Texture2D destination, int destX, int destY);

    bool HasTarget(RenderTexture texture);

    void ReleaseTarget(RenderTexture texture);

    /// <summary>Writes the window's current frame to <paramref name="path"/> as a PNG file.</summary>
    void CaptureScreenshot(string path);
}

/// <summary>The back-end the window installs; null when headless.</summary>
public static class RenderBackend
{
    private static volatile IRenderBackend? s_current;

    public static IRenderBackend? current
    {
        get => s_current;
        set => s_current = value;
    }
}

/// <summary>A rectangle of whole pixels: corner (x, y) and size.</summary>
public readonly record struct RectInt(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;

    /// <summary>The pixels of <paramref name="rect"/>, its fractions dropped towards the corner and the far edge.</summary>
    public static RectInt From(Rect rect)
        => new((int)MathF.Floor(rect.x), (int)MathF.Floor(rect.y), (int)MathF.Round(rect.width), (int)MathF.Round(rect.height));
}
