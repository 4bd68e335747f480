using System.Collections;
using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Quolm.Platform.AR;
using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>
/// The request pipeline: checks, upright wait, capture, rotation / scaling / compression on worker threads (awaited
/// from the main thread), the request and its report. One attempt is in flight at most (<see cref="m_bLocating"/>,
/// set at the start and cleared only by a report), which is what keeps the shared buffers to one user at a time.
/// </summary>
public partial class ARLocation
{
    internal DeviceOrientation m_CurOrientation;
    internal int m_ImageWidth;
    internal int m_ImageHeight;
    internal float m_FocallenX;
    internal float m_FocallenY;
    internal int m_ResizeWidth;
    internal int m_ResizeHeight;
    internal byte[]? m_ImageBuffer;
    internal byte[]? m_ImageBufferAfterRotate;
    internal byte[]? m_SendImgBuffer;
    internal int m_OrientationDegree;
    internal float m_TimerInterval;
    internal float m_TimerStartTime;
    internal Transform? m_PreCameraTransForm;

    // A stored image replaces the frame size and buffers; the camera's own are set up again before the next live frame.
    private bool m_BuffersHoldStoredImage;
    private readonly GzipFrameCompressor m_Compressor = new();
    // Counts attempts, so that a continuation of an attempt the client no longer runs (destroyed) does nothing.
    private int m_Attempt;
    private bool m_Destroyed;

    /// <summary>An attempt is in flight: started and not yet reported.</summary>
    public bool IsLocating => m_bLocating;

    /// <summary>The last request that was sent, for the simulator's figures: the sent image's camera record and when.</summary>
    public LocateData? LastRequest { get; private set; }

    /// <summary>Real time at which the last request was sent.</summary>
    public float LastRequestTime { get; private set; }

    /// <summary>Real time at which the frame of the current or last attempt was taken (the camera snapshot).</summary>
    public float CaptureTime { get; private set; }

    /// <summary>
    /// Every attempt's outcome, whether or not a requester waits for it (automatic attempts included), for the
    /// simulator's figures; retries inside a request's window are not outcomes.
    /// </summary>
    public event Action<ARLocationStatus, LocateResult?>? AttemptEnded;

    /// <summary>
    /// Asks for one location; the result reaches the subscribers later, once. While an attempt is in flight, that
    /// attempt's result answers this request. With <paramref name="failed_retry_inteval"/> t &gt; 0 every failure within
    /// t seconds of this call starts a new attempt instead of being reported (never for a stored image).
    /// </summary>
    public void RequestOnceLocation(string? image_path, float failed_retry_inteval)
    {
        m_bNeedReturnResult = true;
        m_StartLocateTime = Time.realtimeSinceStartup;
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
        m_Attempt++;
        if (m_LocateImagePath is null && m_TrackingState != XRSessionTrackingState.Tracking)
        {
            InvokeResultCallback(ARLocationStatus.CHECK_SESSION_STATE_FAIL, null);
            return;
        }
        m_Mono.StartTask(_RequestOnceLocation());
    }

    private IEnumerator _RequestOnceLocation()
    {
        OnTimeStart(m_Config.CheckVerticalTime);
        while (true)
        {
            if (ARLocationUtils.CheckPhoneIsVertical())
            {
                m_PreCameraTransForm = m_ARFoundation.SaveCameraTransform();
                CaptureTime = Time.realtimeSinceStartup;
                _ = CheckImageAndLocate(m_Attempt);
                yield break;
            }
            yield return m_RetryInterval;
            if (IsTimeOut())
            {
                LocateDebug("the phone was not held upright in time");
                InvokeResultCallback(ARLocationStatus.CHECK_VERTICAL_FAIL, null);
                yield break;
            }
        }
    }

    private void OnTimeStart(float interval)
    {
        m_TimerInterval = interval;
        m_TimerStartTime = Time.realtimeSinceStartup;
    }

    private bool IsTimeOut() => m_TimerInterval >= 0f && Time.realtimeSinceStartup - m_TimerStartTime >= m_TimerInterval;

    private void SavePreLocationStatus()
    {
        m_PreCameraTransForm = m_ARFoundation.SaveCameraTransform();
        m_PreLocationTime = Time.realtimeSinceStartup;
    }

    // Whatever stops an attempt inside capture, preparation or sending still ends it with a report, so the busy flag
    // never stays set: a frame that cannot be had or prepared is an image failure. Nothing awaits this task, so
    // nothing else would ever see the exception.
    private async Task CheckImageAndLocate(int attempt)
    {
        try
        {
            if (m_LocateImagePath is not null)
            {
                if (!GetLocalImage())
                {
                    InvokeResultCallback(ARLocationStatus.CHECK_IMAGE_GET_FAIL, null);
                    return;
                }
            }
            else if (!CaptureLiveFrame())
            {
                InvokeResultCallback(ARLocationStatus.CHECK_IMAGE_GET_FAIL, null);
                return;
            }
            await Locate(attempt);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "[LOCATE]:the attempt stopped while the frame was taken or prepared");
            if (IsCurrent(attempt))
                InvokeResultCallback(ARLocationStatus.CHECK_IMAGE_GET_FAIL, null);
        }
    }

    private bool CaptureLiveFrame()
    {
        if (m_ImageInit && !m_BuffersHoldStoredImage)
            return m_ImageBuffer is not null && m_ARFoundation.TryGetLatestImage(m_ImageBuffer);

        if (!m_ARFoundation.TryGetImageDimensions(out var width, out var height) || width <= 0 || height <= 0)
        {
            LocateDebug("no camera frame size");
            return false;
        }
        m_ImageWidth = width;
        m_ImageHeight = height;
        SetUpBuffers(width, height, reuse: true);
        m_BuffersHoldStoredImage = false;
        m_FocallenX = m_FocallenY = (width + height) * 0.5f;
        if (!m_ARFoundation.TryGetFocalLength(out m_FocallenX, out m_FocallenY))
        {
            LocateDebug("no focal length");
            return false;
        }
        m_ImageInit = true;
        return m_ARFoundation.TryGetLatestImage(m_ImageBuffer!);
    }

    // Buffers for a width × height frame; replaced only when shorter than the frame needs (a stored image always
    // gets its own, so that a later camera frame is never read with its size).
    private void SetUpBuffers(int width, int height, bool reuse)
    {
        var size = checked(width * height);
        if (!reuse || m_ImageBuffer is null || m_ImageBuffer.Length < size)
            m_ImageBuffer = new byte[size];
        if (!reuse || m_ImageBufferAfterRotate is null || m_ImageBufferAfterRotate.Length < size)
            m_ImageBufferAfterRotate = new byte[size];
        m_ResizeWidth = width;
        m_ResizeHeight = height;
        m_NeedResize = CheckResize(ref m_ResizeWidth, ref m_ResizeHeight);
        var sent = checked(m_ResizeWidth * m_ResizeHeight);
        if (!reuse || m_SendImgBuffer is null || m_SendImgBuffer.Length < sent)
            m_SendImgBuffer = new byte[sent];
    }

    /// <summary>Loads the stored image named by <see cref="m_LocateImagePath"/>; false when there is none.</summary>
    private bool GetLocalImage()
    {
        var image = BuiltinResources.Load<Texture2D>(m_LocateImagePath!);
        if (image is null || image.width <= 0 || image.height <= 0)
        {
            LocateDebug("no stored image \"" + m_LocateImagePath + "\"");
            return false;
        }
        m_ImageWidth = image.width;
        m_ImageHeight = image.height;
        SetUpBuffers(m_ImageWidth, m_ImageHeight, reuse: false);
        m_ImageBuffer = ARLocationUtils.ConvertToGrayscale(image);
        m_BuffersHoldStoredImage = true;
        m_FocallenX = m_FocallenY = (m_ImageWidth + m_ImageHeight) * 0.5f;
        return true;
    }

    /// <summary>
    /// Scales width × height down so that the longer side is <see cref="RESIZE_LENGTH"/> (integer arithmetic, quotient
    /// truncated); false, with nothing changed, when a side is 0 or both already fit.
    /// </summary>
    public static bool CheckResize(ref int width, ref int height)
    {
        if (width == 0 || height == 0 || (width <= RESIZE_LENGTH && height <= RESIZE_LENGTH))
            return false;
        if (width > height)
        {
            height = height * RESIZE_LENGTH / width;
            width = RESIZE_LENGTH;
        }
        else
        {
            width = width * RESIZE_LENGTH / height;
            height = RESIZE_LENGTH;
        }
        return true;
    }

    private async Task Locate(int attempt)
    {
        var screen = Screen.orientation;
        if (m_LocateImagePath is not null)
        {
            m_CurOrientation = DeviceOrientation.LandscapeLeft;
            m_OrientationDegree = 0;
        }
        else
        {
            var device = ARPlatform.motion?.deviceOrientation ?? DeviceOrientation.Unknown;
            m_CurOrientation = device;
            m_OrientationDegree = ARLocationUtils.GetOrientationDegree(device, screen);
        }
        LocateDebug($"Device Orientation:{m_CurOrientation},{screen},{m_OrientationDegree}");

        var source = m_ImageBuffer!;
        var rotated = m_ImageBufferAfterRotate!;
        int width = m_ImageWidth, height = m_ImageHeight;
        var orientation = m_CurOrientation;
        await Task.Run(() => ARLocationUtils.RotateImageData(source, rotated, width, height, orientation));
        if (!IsCurrent(attempt))
            return;

        var (rotatedWidth, rotatedHeight) = ARLocationUtils.RotatedSize(width, height, orientation);
        var send = m_SendImgBuffer!;
        if (m_NeedResize)
        {
            var scale = m_ResizeWidth / (float)m_ImageWidth;
            var (targetWidth, targetHeight) = ImageResampler.ScaledSize(rotatedWidth, rotatedHeight, scale);
            var sendLength = m_ResizeWidth * m_ResizeHeight;
            if (targetWidth * targetHeight < sendLength)
                throw new InvalidOperationException($"The scaled image {targetWidth}×{targetHeight} is smaller than the {sendLength} bytes to send.");
            // The texture path's sampling on the grey bytes themselves (same bytes, no texture round trip per frame).
            await Task.Run(() => ImageResampler.BilinearGrey(rotated.AsSpan(0, rotatedWidth * rotatedHeight), rotatedWidth, rotatedHeight,
                send.AsSpan(0, sendLength), targetWidth, targetHeight));
            if (!IsCurrent(attempt))
                return;
            LocateDebug("After Resize Height:" + targetHeight);
            LocateDebug("After Resize Width:" + targetWidth);
        }
        else
        {
            Buffer.BlockCopy(rotated, 0, send, 0, width * height);
        }
        await SendLocateData(send, attempt);
    }

    private async Task SendLocateData(byte[] buffer, int attempt)
    {
        var length = m_ResizeWidth * m_ResizeHeight;
        var compressor = m_Compressor;
        var base64 = await Task.Run(() => Convert.ToBase64String(compressor.Compress(buffer.AsSpan(0, length))));
        if (!IsCurrent(attempt))
            return;

        var turned = m_CurOrientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
        var (sentWidth, sentHeight) = turned ? (m_ResizeHeight, m_ResizeWidth) : (m_ResizeWidth, m_ResizeHeight);
        var data = new LocateData
        {
            image = base64,
            // fx and fy in pixels of the image sent, as the camera record defines them and the server reads them.
            cameraConfig = LocateRequestBuilder.CameraConfigForSentImage(sentWidth, sentHeight, m_ImageWidth, m_ImageHeight,
                m_FocallenX, m_FocallenY, m_CurOrientation),
            zipType = LocateRequestBuilder.ZipType,
        };
        AttachReadings(data);
        LastRequest = data;
        LastRequestTime = Time.realtimeSinceStartup;
        if (!RequestLocate(m_Config, data, (result, isResponse) => OnLocationResultReturn(attempt, result, isResponse)))
            InvokeResultCallback(ARLocationStatus.CHECK_NETWORK_FAIL, null);
    }

    private void AttachReadings(LocateData data)
    {
        if (m_Config.Enable_GPS)
        {
            var gps = m_GPSLocation.GetGPSInfo();
            if (gps.state)
            {
                data.gpsEnabled = true;
                data.gpsInfo = gps;
            }
        }
        if (m_Config.Enable_Bluetooth && m_BeaconManager is not null)
        {
            data.bluetoothEnabled = true;
            data.bluetooth = m_BeaconManager.GetData();
            LocateDebug("bluetooth:" + data.bluetooth.Length);
        }
        if (m_Config.Enable_Magnetic && m_SensorManager is not null)
        {
            var gravity = m_SensorManager.GetGravity();
            var magnetic = m_SensorManager.getMagnetic();
            if (gravity is not null && magnetic is not null)
            {
                data.magnetismEnabled = true;
                data.magneticInfo = new MagneticInfo(gravity, magnetic);
            }
        }
    }

    private void OnLocationResultReturn(int attempt, LocateResult? result, bool isResponse)
    {
        if (!IsCurrent(attempt))
            return;
        var status = StatusOfLocationResult(result, isResponse);
        switch (status)
        {
            case ARLocationStatus.SUCCESS:
                m_ARFoundation.AlignSLAMToSFM(result!.pose, m_PreCameraTransForm, m_OrientationDegree);
                SavePreLocationStatus();
                InvokeResultCallback(ARLocationStatus.SUCCESS, result);
                break;
            case ARLocationStatus.LOCATE_FAIL:
                InvokeResultCallback(ARLocationStatus.LOCATE_FAIL, result);
                break;
            default:
                InvokeResultCallback(ARLocationStatus.CHECK_NETWORK_FAIL, null);
                break;
        }
    }

    /// <summary>
    /// True when an automatic attempt is due: no success yet, more than the interval since the last, or the camera
    /// farther than the distance from the snapshot taken just after it.
    /// </summary>
    private bool NeedUpdateLocation()
    {
        if (m_PreLocationTime == 0f)
            return true;
        if (Time.realtimeSinceStartup - m_PreLocationTime > m_AutoLocationInterval)
            return true;
        var camera = m_ARFoundation.GetCameraTransform();
        if (camera.IsAbsent() || m_PreCameraTransForm.IsAbsent())
            return false;
        // The snapshot holds the camera's pose inside its parent; the parent stays put until the next success, so
        // the distance walked is the distance between the two local positions (world and snapshot frames differ).
        return Vector3.Distance(camera!.localPosition, m_PreCameraTransForm!.localPosition) > m_AutoLocationDistance;
    }

    /// <summary>
    /// Reports <paramref name="status"/> (with the answer for SUCCESS and LOCATE_FAIL) to a waiting requester through the
    /// reused result object; a failure inside the retry window of a request on demand starts the next attempt in the
    /// next frame instead.
    /// </summary>
    internal void InvokeResultCallback(ARLocationStatus status, LocateResult? result)
    {
        if (status != ARLocationStatus.SUCCESS && m_LocateImagePath is null
            && Time.realtimeSinceStartup - m_StartLocateTime < m_LocateTimeInterval && !m_Destroyed)
        {
            LocateDebug("retrying after " + status);
            var attempt = ++m_Attempt;
            m_Mono.StartTask(RetryNextFrame(attempt));
            return;
        }
        AttemptEnded?.Invoke(status, result);
        if (m_bNeedReturnResult)
        {
            m_LocationResult.status = status;
            m_LocationResult.data = result;
            m_bNeedReturnResult = false;
            Volatile.Read(ref m_OnLocationResultEvent)?.Invoke(m_LocationResult);
        }
        m_bLocating = false;
        m_LocateImagePath = null;
    }

    private IEnumerator RetryNextFrame(int attempt)
    {
        yield return null;
        if (attempt == m_Attempt && m_bLocating)
            RequestOnceLocation_();
    }

    private bool IsCurrent(int attempt) => !m_Destroyed && attempt == m_Attempt && m_bLocating;

    private static void LocateDebug(string text) => Log.Info("[LOCATE]:" + text);
}
