/*
 * Takes over as the current render backend when constructed and puts the previous one back when
 * disposed, so it has to be created before the code whose drawing is to be seen. It keeps one
 * pixel array per render target, made on first render and dropped on release. Tests fill Content
 * beforehand and read Rendered and Released afterwards.
 */
using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Module.Tests.Screenshots;

/// <summary>
/// A software stand-in for the window's renderer: a camera clears its target as its flags say and paints its
/// "content" (a rectangle given per camera); read-backs copy the target's pixels. Enough to see what was drawn
/// into a capture, in which order and at which size.
/// </summary>
public sealed class PaintingBackend : IRenderBackend, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still sees the backend about to
    /// be replaced.
    /// </summary>
    private readonly IRenderBackend? _previous = RenderBackend.current;
    private readonly Dictionary<RenderTexture, Color32[]> _targets = new();

    public PaintingBackend() => RenderBackend.current = this;

    public Dictionary<Camera, (RectInt Rect, Color32 Color)> Content { get; } = new();

    public List<(string Camera, RenderTexture Target, bool TargetSet, int PixelWidth, int PixelHeight)> Rendered { get; } = new();

    public List<RenderTexture> Released { get; } = new();

    public void RenderCamera(Camera camera, RenderTexture target)
    {
        // Recorded at call time, since the camera's target and size may change after the render.
        Rendered.Add((camera.name, target, ReferenceEquals(camera.targetTexture, target), camera.pixelWidth, camera.pixelHeight));
        var pixels = Pixels(target);
        // With other clear flags the old pixels stay, so a later camera paints over an earlier
        // one.
        if (camera.clearFlags == CameraClearFlags.SolidColor)
            Array.Fill(pixels, (Color32)camera.backgroundColor);
        if (Content.TryGetValue(camera, out var content))
        {
            // Nothing clips the rectangle, so it must lie inside the target. In a target 4 wide, x
            // 1 and y 2 is index 9.
            for (var y = content.Rect.y; y < content.Rect.yMax; y++)
            for (var x = content.Rect.x; x < content.Rect.xMax; x++)
                pixels[y * target.width + x] = content.Color;
        }
    }

    public void ReadPixels(RenderTexture? source, RectInt rect, Texture2D destination, int destX, int destY)
    {
        if (source is null || !_targets.TryGetValue(source, out var pixels))
            throw new InvalidOperationException("nothing was rendered into the source");
        var block = new Color32[rect.width * rect.height];
        // Copied row by row because the source may be wider than the block.
        for (var y = 0; y < rect.height; y++)
            Array.Copy(pixels, (rect.y + y) * source.width + rect.x, block, y * rect.width, rect.width);
        destination.WritePixelBlock(destX, destY, rect.width, block);
    }

    public bool HasTarget(RenderTexture texture) => _targets.ContainsKey(texture);

    public void ReleaseTarget(RenderTexture texture)
    {
        Released.Add(texture);
        _targets.Remove(texture);
    }

    public void CaptureScreenshot(string path) => throw new NotSupportedException();

    private Color32[] Pixels(RenderTexture target)
    {
        if (!_targets.TryGetValue(target, out var pixels))
            _targets[target] = pixels = new Color32[target.width * target.height];
        return pixels;
    }

    public void Dispose() => RenderBackend.current = _previous;
}
