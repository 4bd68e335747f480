using System.Text.Json.Serialization;

namespace SiteServer.Localization.Protocol;

/// <summary>The answer to a localization request (HTTP 200 whether or not the image was located).</summary>
public sealed record LocateAnswer
{
    public const string Success = "SUCCESS";
    public const string Fail = "FAIL";
    public const int ProtocolVersion = 1;
    public const string GroundFloor = "1F";

    [JsonPropertyName("version")] public int Version { get; init; } = ProtocolVersion;
    [JsonPropertyName("status")] public string Status { get; init; } = Fail;
    [JsonPropertyName("floor")] public string Floor { get; init; } = "";

    /// <summary>Camera position in the module's world frame (left-handed, Y up).</summary>
    [JsonPropertyName("x")] public double X { get; init; }
    [JsonPropertyName("y")] public double Y { get; init; }
    [JsonPropertyName("z")] public double Z { get; init; }

    /// <summary>[R | T] site → camera, row by row; absent when the image was not located.</summary>
    [JsonPropertyName("pose")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public IReadOnlyList<double>? Pose { get; init; }

    public static LocateAnswer Failed() => new() { Status = Fail };
}
