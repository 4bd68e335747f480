using Quolm.Platform.Device;

namespace Quolm.XRSession;

/// <summary>Builds the request record for one prepared frame.</summary>
public static class LocateRequestBuilder
{
    public const string ZipType = "gzip";

    /// <summary>
    /// The camera record of the image sent. Its size is the sent image's; its focal lengths are the camera frame's,
    /// turned with the frame (swapped for the two portrait orientations) and scaled by the resize of each axis, because
    /// the server reads fx and fy in pixels of the image it gets. The principal point is sent as the placeholder 0.1.
    /// </summary>
    /// <param name="frameWidth">The camera frame's width in the sensor's orientation, before rotation and scaling.</param>
    /// <param name="focalX">Focal length along the camera frame's x axis, in its pixels.</param>
    public static CameraConfig CameraConfigForSentImage(int sentWidth, int sentHeight, int frameWidth, int frameHeight,
        float focalX, float focalY, DeviceOrientation orientation)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sentWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sentHeight);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frameHeight);
        var (rotatedWidth, rotatedHeight) = ARLocationUtils.RotatedSize(frameWidth, frameHeight, orientation);
        var turned = orientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
        var (alongX, alongY) = turned ? (focalY, focalX) : (focalX, focalY);
        var defaults = CameraConfig.Defaults;
        return new CameraConfig(sentWidth, sentHeight,
            alongX * sentWidth / rotatedWidth,
            alongY * sentHeight / rotatedHeight,
            defaults.cx, defaults.cy);
    }

    /// <summary>
    /// A request for <paramref name="frame"/> (prepared from a <paramref name="frameWidth"/> × <paramref name="frameHeight"/>
    /// camera frame held in <paramref name="orientation"/>): the gzip as Base64 and the camera record of the sent image.
    /// Readings are attached by the caller.
    /// </summary>
    public static LocateData Create(PreparedFrame frame, int frameWidth, int frameHeight, float focalX, float focalY, DeviceOrientation orientation) => new()
    {
        image = Convert.ToBase64String(frame.Gzip.Span),
        cameraConfig = CameraConfigForSentImage(frame.Width, frame.Height, frameWidth, frameHeight, focalX, focalY, orientation),
        zipType = ZipType,
    };
}
