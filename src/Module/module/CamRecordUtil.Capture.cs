using Engine;
using Engine.Mathematics;
using Engine.Rendering;

/// <summary>One capture: the camera with the screen cameras beneath it, rendered into a target and read into a picture.</summary>
internal static class CameraCapture
{
    /// <summary>
    /// Renders <paramref name="camera"/> into <paramref name="target"/> and reads it into <paramref name="picture"/>;
    /// the camera's own target and the active target are restored and the target's memory is released. False, logged,
    /// when the renderer fails.
    /// </summary>
    public static bool Into(Camera camera, RenderTexture target, Texture2D picture)
    {
        var previousTarget = camera.targetTexture;
        camera.targetTexture = target;
        try
        {
            camera.RenderWithCamerasBelow();
            RenderTexture.active = target;
            picture.ReadPixels(new Rect(0, 0, picture.width, picture.height), 0, 0);
            picture.Apply();
            return true;
        }
        catch (Exception ex)
        {
            // Callers run inside view callbacks; a failed capture is a missing picture, not a crash.
            Log.Exception(ex, "TakePhoto: the capture failed");
            return false;
        }
        finally
        {
            camera.targetTexture = previousTarget;
            RenderTexture.active = null;
            target.Release();
        }
    }
}
