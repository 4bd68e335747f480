/*
 * Turns the raw body of a localization request into a LocateQuery, or into a ProtocolError with a
 * code and a message. TryRead parses the JSON and hands over to TryCheck, which checks the plain
 * members first, then decodes the image and resolves the camera. The first failure ends the work,
 * so one error is reported at a time. A bad GPS reading is no failure: the query just goes without
 * a hint.
 */
using System.Text.Json;
using SiteServer.Localization.Imaging;

namespace SiteServer.Localization.Protocol;

/// <summary>Parses and checks a request body; every refusal names what is wrong.</summary>
public static class LocateRequestReader
{
    /// <summary>The phone scales its frame so the longer side is at most this many pixels.</summary>
    public const int MaxImageSide = 800;

    /// <summary>
    /// Names match by exact case: a body with "Image" instead of "image" leaves Image null and is
    /// refused as missing_image.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
    };

    public static bool TryRead(ReadOnlySpan<byte> body, out LocateQuery? query, out ProtocolError? error)
    {
        query = null;
        LocateRequest? request;
        try
        {
            request = JsonSerializer.Deserialize<LocateRequest>(body, Json);
        }
        catch (JsonException)
        {
            error = new("malformed_json", "The body is not a valid JSON localization request.");
            return false;
        }
        // The JSON literal null parses without an exception and yields a null request.
        if (request is null)
        {
            error = new("malformed_json", "The body must be a JSON object.");
            return false;
        }
        return TryCheck(request, out query, out error);
    }

    /// <summary>
    /// On true, query is set and error is null; on false, the reverse.
    /// </summary>
    public static bool TryCheck(LocateRequest request, out LocateQuery? query, out ProtocolError? error)
    {
        query = null;
        // Has to come first: the null-forgiving uses of CameraConfig and Image below rest on it.
        error = CheckShape(request);
        if (error is not null) return false;
        var config = request.CameraConfig!;

        var decoded = GzipImageDecoder.TryDecode(request.Image!, config.Width, config.Height, out var image);
        // The last arm takes every remaining value, so a new ImageDecodeError member would be
        // reported as too many bytes unless it gets its own arm.
        error = decoded switch
        {
            ImageDecodeError.None => null,
            ImageDecodeError.NotBase64 => new("bad_image_encoding", "image is not valid Base64."),
            ImageDecodeError.NotGzip => new("bad_image_compression", "image is not a valid gzip stream."),
            ImageDecodeError.TooSmall => new("bad_image_size",
                $"image holds fewer than width × height = {config.Width * config.Height} bytes."),
            _ => new("bad_image_size",
                $"image holds more than width × height = {config.Width * config.Height} bytes."),
        };
        if (error is not null) return false;

        var camera = new QueryCamera(config.Fx, config.Fy,
            PrincipalPointRule.Resolve(config.Cx, config.Width),
            PrincipalPointRule.Resolve(config.Cy, config.Height));
        query = new LocateQuery(image!, camera, ReadGps(request));
        return true;
    }

    private static ProtocolError? CheckShape(LocateRequest request)
    {
        if (request.CameraConfig is not { } config)
            return new("missing_camera_config", "cameraConfig is required.");
        // Caps the image at 800 × 800 = 640,000 bytes before anything is decoded, and keeps width
        // × height from overflowing an int.
        if (config.Width < 1 || config.Height < 1 || config.Width > MaxImageSide || config.Height > MaxImageSide)
            return new("bad_image_size", $"cameraConfig.width and height must each lie in 1..{MaxImageSide}.");
        if (!(double.IsFinite(config.Fx) && config.Fx > 0 && double.IsFinite(config.Fy) && config.Fy > 0))
            return new("bad_intrinsics", "cameraConfig.fx and fy must be positive focal lengths in pixels.");
        if (!string.Equals(request.ZipType, "gzip", StringComparison.OrdinalIgnoreCase))
            return new("bad_zip_type", "zipType must be \"gzip\".");
        if (string.IsNullOrEmpty(request.Image))
            return new("missing_image", "image is required.");
        return null;
    }

    private static GpsHint? ReadGps(LocateRequest request)
    {
        if (!request.GpsEnabled || request.GpsInfo is not { State: true } gps) return null;
        if (!double.IsFinite(gps.Latitude) || Math.Abs(gps.Latitude) > 90) return null;
        if (!double.IsFinite(gps.Longitude) || Math.Abs(gps.Longitude) > 180) return null;
        // An unusable accuracy, such as -1, becomes 0 and the position is kept, so code reading
        // GpsHint must expect 0.
        double accuracy = double.IsFinite(gps.Accuracy) && gps.Accuracy > 0 ? gps.Accuracy : 0;
        return new GpsHint(gps.Latitude, gps.Longitude, accuracy);
    }
}
