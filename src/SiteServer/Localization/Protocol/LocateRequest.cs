/*
 * Carries the JSON body of a localization request as plain data, with CameraConfig, GpsInfo and
 * MagneticInfo as nested objects. Nothing is checked here: a member absent from the JSON keeps its
 * default (null, 0 or false), and LocateRequestReader decides which defaults are refused. That
 * reader builds its query from the image, zipType, cameraConfig and the GPS members.
 */
using System.Text.Json.Serialization;

namespace SiteServer.Localization.Protocol;

/// <summary>The body of a localization request, members in the order the phone writes them.</summary>
public sealed record LocateRequest
{
    /// <summary>Base64 of one gzip member holding width × height luminance bytes, top row first.</summary>
    [JsonPropertyName("image")] public string? Image { get; init; }
    [JsonPropertyName("previousFloor")] public string? PreviousFloor { get; init; }
    [JsonPropertyName("bluetoothEnabled")] public bool BluetoothEnabled { get; init; }
    [JsonPropertyName("bluetooth")] public IReadOnlyList<string>? Bluetooth { get; init; }
    [JsonPropertyName("cameraConfig")] public CameraConfig? CameraConfig { get; init; }
    [JsonPropertyName("x")] public double X { get; init; }
    [JsonPropertyName("y")] public double Y { get; init; }
    /// <summary>
    /// Must be "gzip" in any letter case; null is refused too.
    /// </summary>
    [JsonPropertyName("zipType")] public string? ZipType { get; init; }
    [JsonPropertyName("gpsEnabled")] public bool GpsEnabled { get; init; }
    [JsonPropertyName("gpsInfo")] public GpsInfo? GpsInfo { get; init; }
    [JsonPropertyName("magnetismEnabled")] public bool MagnetismEnabled { get; init; }
    [JsonPropertyName("magneticInfo")] public MagneticInfo? MagneticInfo { get; init; }
}

/// <summary>Size and pinhole intrinsics of the image sent, in its own pixel axes.</summary>
public sealed record CameraConfig
{
    /// <summary>
    /// Width times height must equal the unzipped byte count of the image, and an absent side reads
    /// as 0, which is refused.
    /// </summary>
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("fx")] public double Fx { get; init; }
    [JsonPropertyName("fy")] public double Fy { get; init; }
    /// <summary>
    /// Passes through PrincipalPointRule with the width, as cy does with the height, so the
    /// solver's principal point is the one in QueryCamera.
    /// </summary>
    [JsonPropertyName("cx")] public double Cx { get; init; }
    [JsonPropertyName("cy")] public double Cy { get; init; }
}

public sealed record GpsInfo
{
    /// <summary>
    /// Must be true together with gpsEnabled for the reading to be used.
    /// </summary>
    [JsonPropertyName("state")] public bool State { get; init; }
    [JsonPropertyName("longitude")] public double Longitude { get; init; }
    [JsonPropertyName("latitude")] public double Latitude { get; init; }
    [JsonPropertyName("altitude")] public double Altitude { get; init; }
    [JsonPropertyName("accuracy")] public double Accuracy { get; init; }
}

public sealed record MagneticInfo
{
    [JsonPropertyName("gravity")] public IReadOnlyList<double>? Gravity { get; init; }
    [JsonPropertyName("geomagnetic")] public IReadOnlyList<double>? Geomagnetic { get; init; }
}
