using Engine.Mathematics;
using Engine.Rendering;
using Rl = Raylib_cs;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The window's render back-end. Each frame: cameras with a target texture render into it, then the screen
/// cameras (depth order) and the UI draw into an off-screen frame of the window's size, which is then shown.
/// Keeping the frame off-screen lets screenshots and screen read-backs see exactly what was shown, at any time.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    private readonly GpuMeshCache _meshes = new();
    private readonly GpuTextureCache _textures = new();
    private readonly GpuTargetCache _targets = new();
    private readonly LitShader _shader = new();
    private readonly CameraPass _cameraPass;
    private readonly UiPass _uiPass;
    private readonly List<Camera> _cameras = new();
    private Rl.RenderTexture2D _frame;
    private bool _drawing;
    // False until the current frame texture holds a drawn picture (a new size starts it empty).
    private bool _framePainted;

    public RaylibRenderer(int width, int height)
    {
        _cameraPass = new CameraPass(new MeshPass(_meshes, _textures, _shader), new ParticlePass(), new TextPass(_textures));
        _uiPass = new UiPass(_textures);
        Resize(width, height);
    }

    public int width => _frame.Texture.Width;

    public int height => _frame.Texture.Height;

    /// <summary>Makes the off-screen frame match a new window size.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        if (_frame.Id != 0 && newWidth == width && newHeight == height)
            return;
        if (_frame.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_frame);
        _frame = Rl.Raylib.LoadRenderTexture(newWidth, newHeight);
        _framePainted = false;
    }

    /// <summary>
    /// Draws and shows one frame of <paramref name="scene"/>. A frame with nothing at all to draw (no camera on the
    /// screen, no visible UI), as between one screen being hidden and the next being shown, shows the last picture
    /// again rather than flashing black, as a phone's display keeps its picture while activities change.
    /// </summary>
    public void RenderFrame(Scene scene)
    {
        _meshes.Collect();
        _textures.Collect();
        SortedCameras(scene);
        foreach (var camera in _cameras)
        {
            if (camera.targetTexture is { } target && !target.IsAbsent())
                RenderCamera(camera, target);
        }
        if (_framePainted && !_cameras.Any(c => c.targetTexture is null) && !_uiPass.HasAnythingToDraw(scene))
        {
            Present();
            return;
        }

        Rl.Raylib.BeginTextureMode(_frame);
        _framePainted = true;
        _drawing = true;
        try
        {
            Rl.Raylib.ClearBackground(Rl.Color.Black);
            foreach (var camera in _cameras)
            {
                if (camera.targetTexture is null)
                    _cameraPass.Draw(camera, scene);
            }
            _uiPass.Draw(scene, height);
        }
        finally
        {
            _drawing = false;
            Rl.Raylib.EndTextureMode();
        }

        Present();
    }

    private void Present()
    {
        Rl.Raylib.BeginDrawing();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        // The frame is shown as it is, without blending in its alpha.
        Rl.Rlgl.DisableColorBlend();
        // Render textures are stored bottom row first; a negative source height shows them upright.
        Rl.Raylib.DrawTexturePro(_frame.Texture, new Rl.Rectangle(0, 0, width, -height), new Rl.Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        Rl.Raylib.EndDrawing();
    }

    public void RenderCamera(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        if (_drawing)
            throw new InvalidOperationException("A camera cannot render into a texture while the window frame is being drawn.");
        var scene = camera.sceneObject.scene ?? throw new InvalidOperationException($"Camera '{camera.name}' is not in a scene.");
        Rl.Raylib.BeginTextureMode(_targets.Get(target));
        try
        {
            _cameraPass.Draw(camera, scene);
        }
        finally
        {
            Rl.Raylib.EndTextureMode();
        }
    }

    public void ReadPixels(RenderTexture? source, RectInt rect, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Rl.Texture2D texture;
        if (source is null)
            texture = _frame.Texture;
        else if (!_targets.TryGet(source, out var target))
        {
            Log.Error($"Cannot read pixels of '{source.name}': nothing has been rendered into it.");
            return;
        }
        else
            texture = target.Texture;

        var pixels = ReadBottomFirst(texture, opaque: source is null);
        var x0 = Math.Max(rect.x, 0);
        var y0 = Math.Max(rect.y, 0);
        var x1 = Math.Min(rect.xMax, texture.Width);
        var y1 = Math.Min(rect.yMax, texture.Height);
        if (x1 <= x0 || y1 <= y0)
            return;
        var blockWidth = x1 - x0;
        var block = new Color32[blockWidth * (y1 - y0)];
        for (var row = y0; row < y1; row++)
            pixels.AsSpan(row * texture.Width + x0, blockWidth).CopyTo(block.AsSpan((row - y0) * blockWidth, blockWidth));
        destination.WritePixelBlock(destX + (x0 - rect.x), destY + (y0 - rect.y), blockWidth, block);
    }

    public bool HasTarget(RenderTexture texture) => _targets.Has(texture);

    public void ReleaseTarget(RenderTexture texture) => _targets.Release(texture);

    public void CaptureScreenshot(string path)
    {
        var pixels = ReadBottomFirst(_frame.Texture, opaque: true);
        PngFile.Write(path, pixels, width, height);
        Log.Info($"Screenshot written to {path}");
    }

    /// <summary>All pixels of the window's last frame, bottom row first, opaque.</summary>
    public Color32[] ReadFrame() => ReadBottomFirst(_frame.Texture, opaque: true);

    /// <summary>
    /// The pixels of a GPU texture, bottom row first: framebuffer row 0 is the bottom of the picture, which is
    /// also how textures store their rows. The screen has no alpha, so the window frame reads back opaque.
    /// </summary>
    private static Color32[] ReadBottomFirst(Rl.Texture2D texture, bool opaque)
    {
        Rl.Rlgl.DrawRenderBatchActive();
        var count = texture.Width * texture.Height;
        var result = new Color32[count];
        var data = Rl.Rlgl.ReadTexturePixels(texture.Id, texture.Width, texture.Height, Rl.PixelFormat.UncompressedR8G8B8A8);
        try
        {
            new ReadOnlySpan<Color32>(data, count).CopyTo(result);
        }
        finally
        {
            Rl.Raylib.MemFree(data);
        }
        if (opaque)
        {
            for (var i = 0; i < result.Length; i++)
                result[i].a = 255;
        }
        return result;
    }

    private void SortedCameras(Scene scene)
    {
        _cameras.Clear();
        _cameras.AddRange(scene.Registry<Camera>().Items);
        // Stable: cameras of equal depth keep their enable order.
        for (var i = 1; i < _cameras.Count; i++)
        {
            var item = _cameras[i];
            var j = i - 1;
            while (j >= 0 && _cameras[j].depth > item.depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = item;
        }
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _textures.Dispose();
        _targets.Dispose();
        _shader.Dispose();
        if (_frame.Id != 0)
            Rl.Raylib.UnloadRenderTexture(_frame);
        _frame = default;
    }
}
