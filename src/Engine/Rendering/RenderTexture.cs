namespace Engine.Rendering;

/// <summary>
/// An off-screen colour target with an optional depth buffer that a camera renders into. The window creates the
/// GPU side on first use; <see cref="Release"/> frees it (it is made again when next used).
/// </summary>
public sealed class RenderTexture : EngineObject
{
    public RenderTexture(int width, int height, int depth = 24)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth bits must be 0, 16, 24 or 32.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = $"RenderTexture {width}x{height}";
    }

    /// <summary>The target that <see cref="Texture2D.ReadPixels"/> reads from; null is the screen.</summary>
    public static RenderTexture? active { get; set; }

    public int width { get; }

    public int height { get; }

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int depth { get; }

    /// <summary>True while the window holds a GPU target for it.</summary>
    public bool IsCreated() => RenderBackend.current?.HasTarget(this) ?? false;

    /// <summary>Frees the GPU target; the next render makes a new one.</summary>
    public void Release() => RenderBackend.current?.ReleaseTarget(this);

    protected override void ReleaseResources()
    {
        if (ReferenceEquals(active, this))
            active = null;
        Release();
    }
}
