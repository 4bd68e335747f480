namespace Deployment;

/// <summary>
/// Where the site services listen and where the client finds them. The defaults are those of the embedded server;
/// <see cref="DefaultOrigin"/> is the origin they share.
/// </summary>
public sealed record ServiceAddresses
{
    public const string DefaultOrigin = "http://127.0.0.1:8082";

    /// <summary>The site server's listen addresses, separated by ';'.</summary>
    [Setting(Form = SettingForm.ListenUrls)] public string ServerUrls { get; init; } = DefaultOrigin;

    [Setting(Form = SettingForm.HttpUrl)] public string ContentBaseUrl { get; init; } = DefaultOrigin;

    [Setting(Form = SettingForm.HttpUrl)] public string LocateBaseUrl { get; init; } = DefaultOrigin + "/api/visual-localization/v1/locate";

    [Setting(Form = SettingForm.HttpUrl)] public string CheckSupportBaseUrl { get; init; } = DefaultOrigin + "/api/device-support/v1/check";

    [Setting(Form = SettingForm.HttpUrl)] public string ModerationBaseUrl { get; init; } = DefaultOrigin;

    [Setting(Form = SettingForm.HttpUrl)] public string TreasureBaseUrl { get; init; } = DefaultOrigin;

    /// <summary>The keys of the client's base addresses (all but <see cref="ServerUrls"/>).</summary>
    public static IReadOnlyList<string> ClientKeys { get; } =
        [nameof(ContentBaseUrl), nameof(LocateBaseUrl), nameof(CheckSupportBaseUrl), nameof(ModerationBaseUrl), nameof(TreasureBaseUrl)];
}
