namespace Engine.Rendering;

/// <summary>
/// Rendering settings of a camera (target texture, culling mask, clear flags) and one-off rendering into its
/// target. They are plain fields of the camera, so a cloned camera renders like its source.
/// </summary>
public partial class Camera
{
    private RenderTexture? _targetTexture;
    private (int Width, int Height)? _sizeBeforeTarget;

    /// <summary>
    /// Where the camera renders: null is the screen. Setting a texture sizes the camera's pixels to it
    /// (projection and screen points follow); clearing it restores the size the camera had before.
    /// </summary>
    public RenderTexture? targetTexture
    {
        get => _targetTexture;
        set
        {
            if (ReferenceEquals(_targetTexture, value))
                return;
            if (_targetTexture is null)
                _sizeBeforeTarget = targetSize;
            _targetTexture = value;
            targetSize = value is null ? _sizeBeforeTarget : (value.width, value.height);
        }
    }

    /// <summary>Layers drawn by this camera, one bit per layer (<see cref="CullingMask"/>); everything by default.</summary>
    public int cullingMask { get; set; } = CullingMask.Everything;

    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>True when the camera's culling mask includes the object's layer.</summary>
    public bool Draws(SceneObject sceneObject) => CullingMask.Includes(cullingMask, sceneObject.layer);

    /// <summary>
    /// Renders the camera once, now, into its <see cref="targetTexture"/>. Without a window back-end, or
    /// without a target texture, it logs an error and leaves everything as it was.
    /// </summary>
    public void Render()
    {
        var target = targetTexture;
        if (target.IsAbsent())
        {
            Log.Error($"Camera '{name}' cannot render: it has no target texture.");
            return;
        }
        var backend = RenderBackend.current;
        if (backend is null)
        {
            Log.Error($"Camera '{name}' cannot render: no render back-end is running (headless).");
            return;
        }
        backend.RenderCamera(this, target);
    }
}
