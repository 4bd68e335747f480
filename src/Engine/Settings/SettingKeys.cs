/*
 * Holds the names that the settings and credentials code share, so files, environment variables
 * and getters agree on one spelling. Defaults is the bottom layer of DeploymentSettings.Load and
 * also selects the keys its ToString prints with values. CredentialKeys decides what
 * CredentialStore generates and what ToString masks, so a new secret has to be listed there.
 */
namespace Engine.Settings;

/// <summary>The documented setting keys (docs/settings.md) and which of them are credentials.</summary>
public static class SettingKeys
{
    public const string EnvironmentPrefix = "COMMENTWALL_";
    /// <summary>
    /// Starts with EnvironmentPrefix, so the prefix scan in Load picks it up too.
    /// </summary>
    public const string SettingsFileVariable = "COMMENTWALL_SETTINGS";
    public const string SettingsFileName = "deployment.json";
    public const string CredentialsFileName = "credentials.json";

    public const string ServerUrls = "ServerUrls";
    public const string ContentBaseUrl = "ContentBaseUrl";
    public const string LocateBaseUrl = "LocateBaseUrl";
    public const string CheckSupportBaseUrl = "CheckSupportBaseUrl";
    public const string ModerationBaseUrl = "ModerationBaseUrl";
    public const string TreasureBaseUrl = "TreasureBaseUrl";
    public const string EnableSignature = "EnableSignature";
    public const string PackageName = "PackageName";
    public const string SiteDefinition = "SiteDefinition";
    /// <summary>
    /// This key and the two device keys have no entry in Defaults, so Get returns null until some
    /// source sets them.
    /// </summary>
    public const string Font = "Font";
    public const string DeviceModel = "DeviceModel";
    public const string DeviceName = "DeviceName";

    public const string AppKey = "AppKey";
    public const string AppSecret = "AppSecret";
    public const string TenantId = "TenantId";
    public const string PeloraAppKey = "PeloraAppKey";
    public const string PeloraSecretKey = "PeloraSecretKey";
    public const string BaiduAppId = "BaiduAppId";
    public const string BaiduApiKey = "BaiduApiKey";
    public const string BaiduSecretKey = "BaiduSecretKey";

    /// <summary>
    /// The order here is the order in which credentials are written to their file. A key added here
    /// is generated into an existing file on the next EnsureGenerated.
    /// </summary>
    public static IReadOnlyList<string> CredentialKeys { get; } =
        [AppKey, AppSecret, TenantId, PeloraAppKey, PeloraSecretKey, BaiduAppId, BaiduApiKey, BaiduSecretKey];

    /// <summary>Deployment keys with their defaults for the embedded services.</summary>
    public static IReadOnlyDictionary<string, string> Defaults { get; } = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [ServerUrls] = "http://127.0.0.1:8082",
        [ContentBaseUrl] = "http://127.0.0.1:8082",
        [LocateBaseUrl] = "http://127.0.0.1:8082/api/visual-localization/v1/locate",
        [CheckSupportBaseUrl] = "http://127.0.0.1:8082/api/device-support/v1/check",
        [ModerationBaseUrl] = "http://127.0.0.1:8082",
        [TreasureBaseUrl] = "http://127.0.0.1:8082",
        [EnableSignature] = "true",
        [PackageName] = "com.verdane.spatia",
        [SiteDefinition] = "",
    };

    /// <summary>
    /// Ignores case so that "appkey" read from a file is written once, as AppKey, and not again
    /// among the other keys.
    /// </summary>
    public static bool IsCredential(string key) =>
        CredentialKeys.Contains(key, StringComparer.OrdinalIgnoreCase);
}
