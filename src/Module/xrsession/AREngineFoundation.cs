/*
 * Adapts the Huawei AR engine to the ARFoundationBase contract. The constructor loads the rig
 * template, has the rig's AREngineSession connect, then looks up the camera and dummy objects by
 * name. After that there are two routes: pause, resume and reset go through the session component,
 * while tracking state, focal length and camera images are read straight from the current frame of
 * ARPlatform.engine. Without an engine the Try methods return false and tracking counts as
 * stopped.
 */
using Engine;
using Quolm.Platform.AR;
using Quolm.Platform.AREngine;

namespace Quolm.XRSession;

/// <summary>The AR back-end over the handset vendor's AR engine (Huawei AR Engine).</summary>
public class AREngineFoundation : ARFoundationBase
{
    public const string TemplateName = "Prefabs/AREngine Location";

    protected SceneObject? m_ARCamera;
    protected AREngineSession? m_ARSession;

    public AREngineFoundation()
    {
        m_ARFoundation = LoadResources(TemplateName);
        m_ARSession = m_ARFoundation.IsAbsent() ? null : m_ARFoundation!.GetComponent<AREngineSession>();
        m_ARSession?.InitSession();
        m_Brightness = 1f;
        // The lookup goes by name, so it must come after LoadResources has brought the rig's
        // objects into the scene.
        m_ARCamera = SceneObject.Find(AREngineRigNames.Camera);
        m_ParentOfARCamera = ParentOf(m_ARCamera);
        m_PreservedARCamera = TransformOf(AREngineRigNames.Dummy);
    }

    public override void OnPause() => LiveSession()?.Pause();

    public override void OnResume() => LiveSession()?.Resume();

    public override void Reset() => LiveSession()?.Reset();

    /// <summary>
    /// TRACKING alone maps to SessionTracking; PAUSED, for example, gives SessionInitializing here
    /// but Limited in GetTrackingState.
    /// </summary>
    public override ARFoundationState GetFoundationState() =>
        TrackingStateOrStopped() == ARTrackingState.TRACKING ? ARFoundationState.SessionTracking : ARFoundationState.SessionInitializing;

    public override XRSessionTrackingState GetTrackingState() => TrackingStateOrStopped() switch
    {
        ARTrackingState.TRACKING => XRSessionTrackingState.Tracking,
        ARTrackingState.PAUSED => XRSessionTrackingState.Limited,
        ARTrackingState.STOPPED => XRSessionTrackingState.Lost,
        _ => XRSessionTrackingState.None,
    };

    public override bool TryGetFocalLength(out float focalX, out float focalY)
    {
        focalX = focalY = 0f;
        if (ARPlatform.engine is not { } engine)
            return false;
        var intrinsics = engine.Frame.GetImageIntrinsics();
        focalX = intrinsics.focalLengthX;
        focalY = intrinsics.focalLengthY;
        return true;
    }

    public override bool TryGetImageDimensions(out int width, out int height)
    {
        // Zeroed before the early exits, so a false result leaves 0 × 0.
        width = height = 0;
        if (ARPlatform.engine is not { } engine)
            return false;
        try
        {
            using var image = engine.Frame.AcquireCameraImageBytes();
            width = image.Width;
            height = image.Height;
            return true;
        }
        catch (ARNotYetAvailableException ex)
        {
            Log.Warning("AREngine get image dimesions fail:" + ex.Message);
            return false;
        }
    }

    /// <summary>Copies the frame's luminance plane (already in camera row order) into <paramref name="outImage"/>.</summary>
    public override bool TryGetLatestImage(byte[] outImage)
    {
        ArgumentNullException.ThrowIfNull(outImage);
        if (ARPlatform.engine is not { } engine)
            return false;
        try
        {
            using var image = engine.Frame.AcquireCameraImageBytes();
            var plane = image.Y;
            // A frame smaller than the caller's buffer fills what it has rather than reading past its plane.
            var count = Math.Min(outImage.Length, plane.Length);
            // Copies the shorter of the two lengths: a 300-byte plane in a 400-byte buffer leaves
            // the last 100 bytes as they were, and the result is still true.
            plane[..count].CopyTo(outImage);
            return true;
        }
        catch (ARNotYetAvailableException ex)
        {
            Log.Warning("AREngine get image fail:" + ex.Message);
            return false;
        }
    }

    public override Transform? GetCameraTransform() => m_ARCamera.IsAbsent() ? null : m_ARCamera!.transform;

    public override Transform? SaveCameraTransform() => SnapshotInto(GetCameraTransform());

    /// <summary>
    /// Turns a session that IsAbsent reports into a plain null, because the callers' ?. tests
    /// nothing but the reference.
    /// </summary>
    private AREngineSession? LiveSession() => m_ARSession.IsAbsent() ? null : m_ARSession;

    /// <summary>
    /// With no engine the ?. chain yields null, which becomes STOPPED, so GetTrackingState then
    /// answers Lost rather than None.
    /// </summary>
    private static ARTrackingState TrackingStateOrStopped() =>
        ARPlatform.engine?.Frame.GetTrackingState() ?? ARTrackingState.STOPPED;
}
