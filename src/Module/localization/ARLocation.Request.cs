namespace Quolm.XRSession;

/// <summary>The client's request on demand: the checks made before an attempt starts.</summary>
public partial class ARLocation
{
    /// <summary>
    /// Asks for one location; the result reaches the subscribers later. A live-camera request while the client is not
    /// tracking is answered <see cref="ARLocationStatus.CHECK_SESSION_STATE_FAIL"/> at once.
    /// </summary>
    public void RequestOnceLocation(string? image_path, float failed_retry_inteval)
    {
        m_bNeedReturnResult = true;
        m_StartLocateTime = Engine.Time.realtimeSinceStartup;
        m_LocateTimeInterval = failed_retry_inteval;
        if (m_bLocating)
            return;
        m_LocateImagePath = image_path;
        RequestOnceLocation_();
    }

    private void RequestOnceLocation_()
    {
        m_bLocating = true;
        m_NextTime = 0f;
        if (m_LocateImagePath is null && m_TrackingState != XRSessionTrackingState.Tracking)
        {
            InvokeResultCallback(ARLocationStatus.CHECK_SESSION_STATE_FAIL);
            return;
        }
        // The capture, preparation and sending of the frame come with the localization pipeline; until then an
        // attempt that passed its checks ends there, reporting nothing, so it holds up neither the jump check nor
        // the next request.
        Engine.Log.Info("[LOCATE]:attempt passed its checks; the localization pipeline is not part of this build yet");
        m_bLocating = false;
    }
}
