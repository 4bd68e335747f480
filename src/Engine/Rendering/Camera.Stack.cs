namespace Engine.Rendering;

/// <summary>
/// Rendering a camera together with the screen cameras the window draws before it: the picture the screen shows
/// up to this camera, without the UI (for example the street camera's image under an AR camera's content).
/// </summary>
public partial class Camera
{
    /// <summary>
    /// The enabled screen cameras (no target texture) that the window draws before this one, in drawing order:
    /// lower depth first, equal depth in enable order.
    /// </summary>
    public void GetCamerasBelow(List<Camera> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var scene = sceneObject.scene;
        if (scene is null)
            return;
        var cameras = scene.Registry<Camera>().Items;
        var ownIndex = -1;
        for (var i = 0; i < cameras.Count; i++)
        {
            if (ReferenceEquals(cameras[i], this))
                ownIndex = i;
        }
        for (var i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (ReferenceEquals(camera, this) || camera.targetTexture is not null)
                continue;
            var before = camera.depth < depth || (camera.depth == depth && (ownIndex < 0 || i < ownIndex));
            if (before)
                results.Add(camera);
        }
        // Stable by depth, as the window sorts them.
        var sorted = results.OrderBy(c => c.depth).ToArray();
        results.Clear();
        results.AddRange(sorted);
    }

    /// <summary>
    /// Renders into this camera's <see cref="targetTexture"/> the cameras below it (<see cref="GetCamerasBelow"/>),
    /// each with its own culling mask and clear flags and sized to the target, then this camera. Without a window
    /// back-end, or without a target texture, it logs an error and leaves everything as it was.
    /// </summary>
    public void RenderWithCamerasBelow()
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
        var below = new List<Camera>();
        GetCamerasBelow(below);
        foreach (var camera in below)
        {
            camera.targetTexture = target;
            try
            {
                backend.RenderCamera(camera, target!);
            }
            finally
            {
                camera.targetTexture = null;
            }
        }
        backend.RenderCamera(this, target!);
    }
}
