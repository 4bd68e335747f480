using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>
/// Rendering settings of a camera (target texture, culling mask, clear flags) and one-off rendering into its
/// target. Kept beside the camera rather than in it: the values live in a weak side table keyed by the camera,
/// so they are not copied when a camera's object is cloned.
/// </summary>
public static class CameraRendering
{
    private static readonly ConditionalWeakTable<Camera, Settings> s_settings = new();

    extension(Camera camera)
    {
        /// <summary>
        /// Where the camera renders: null is the screen. Setting a texture sizes the camera's pixels to it
        /// (projection and screen points follow); clearing it restores the size the camera had before.
        /// </summary>
        public RenderTexture? targetTexture
        {
            get => For(camera).TargetTexture;
            set
            {
                var settings = For(camera);
                if (ReferenceEquals(settings.TargetTexture, value))
                    return;
                if (settings.TargetTexture is null)
                    settings.SizeBeforeTarget = camera.targetSize;
                settings.TargetTexture = value;
                camera.targetSize = value is null ? settings.SizeBeforeTarget : (value.width, value.height);
            }
        }

        /// <summary>Layers drawn by this camera, one bit per layer (<see cref="CullingMask"/>); everything by default.</summary>
        public int cullingMask
        {
            get => For(camera).CullingMask;
            set => For(camera).CullingMask = value;
        }

        public CameraClearFlags clearFlags
        {
            get => For(camera).ClearFlags;
            set => For(camera).ClearFlags = value;
        }

        /// <summary>True when the camera's culling mask includes the object's layer.</summary>
        public bool Draws(SceneObject sceneObject) => CullingMask.Includes(camera.cullingMask, sceneObject.layer);

        /// <summary>
        /// Renders the camera once, now, into its <see cref="targetTexture"/>. Without a window back-end, or
        /// without a target texture, it logs an error and leaves everything as it was.
        /// </summary>
        public void Render()
        {
            var target = camera.targetTexture;
            if (target.IsAbsent())
            {
                Log.Error($"Camera '{camera.name}' cannot render: it has no target texture.");
                return;
            }
            var backend = RenderBackend.current;
            if (backend is null)
            {
                Log.Error($"Camera '{camera.name}' cannot render: no render back-end is running (headless).");
                return;
            }
            backend.RenderCamera(camera, target);
        }
    }

    private static Settings For(Camera camera) => s_settings.GetValue(camera, static _ => new Settings());

    private sealed class Settings
    {
        public RenderTexture? TargetTexture;
        public (int Width, int Height)? SizeBeforeTarget;
        public int CullingMask = Rendering.CullingMask.Everything;
        public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    }
}
