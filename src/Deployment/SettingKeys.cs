namespace Deployment;

/// <summary>Where the product's settings live and which of them are credentials (docs/settings.md).</summary>
public static class SettingKeys
{
    public const string EnvironmentPrefix = "COMMENTWALL_";
    public const string SettingsFileVariable = "COMMENTWALL_SETTINGS";
    public const string SettingsFileName = "deployment.json";
    public const string CredentialsFileName = "credentials.json";

    public const string AppKey = "AppKey";
    public const string AppSecret = "AppSecret";
    public const string TenantId = "TenantId";
    public const string PeloraAppKey = "PeloraAppKey";
    public const string PeloraSecretKey = "PeloraSecretKey";
    public const string BaiduAppId = "BaiduAppId";
    public const string BaiduApiKey = "BaiduApiKey";
    public const string BaiduSecretKey = "BaiduSecretKey";

    /// <summary>The credential keys, in the order of docs/settings.md and of the credentials file.</summary>
    public static IReadOnlyList<string> CredentialKeys { get; } =
        [AppKey, AppSecret, TenantId, PeloraAppKey, PeloraSecretKey, BaiduAppId, BaiduApiKey, BaiduSecretKey];

    public static bool IsCredential(string key) =>
        CredentialKeys.Contains(key, StringComparer.OrdinalIgnoreCase);

    /// <summary>The environment variable that sets <paramref name="key"/>, e.g. COMMENTWALL_APPKEY.</summary>
    public static string EnvironmentVariable(string key) => EnvironmentPrefix + key.ToUpperInvariant();
}
