namespace SiteServer.Security;

/// <summary>A key and its secret. Printing it never shows either value.</summary>
public sealed record CredentialPair(string Key, string Secret)
{
    public override string ToString() => "CredentialPair(redacted)";
}

/// <summary>
/// The deployment's credentials, as named in docs/settings.md. All of them are required:
/// the server has no built-in defaults.
/// </summary>
public sealed record SiteCredentials
{
    public required string AppKey { get; init; }
    public required string AppSecret { get; init; }
    public required string TenantId { get; init; }
    public required string PeloraAppKey { get; init; }
    public required string PeloraSecretKey { get; init; }
    public required string BaiduAppId { get; init; }
    public required string BaiduApiKey { get; init; }
    public required string BaiduSecretKey { get; init; }

    public CredentialPair App => new(AppKey, AppSecret);
    public CredentialPair Content => new(PeloraAppKey, PeloraSecretKey);
    public CredentialPair Moderation => new(BaiduApiKey, BaiduSecretKey);

    /// <summary>Names of the credential settings, in the order of docs/settings.md.</summary>
    public static IReadOnlyList<string> SettingNames => Deployment.SettingKeys.CredentialKeys;

    /// <summary>Every secret value, for checks that none of them leaks (logs, answers).</summary>
    public IEnumerable<string> SecretValues() =>
        [AppKey, AppSecret, TenantId, PeloraAppKey, PeloraSecretKey, BaiduApiKey, BaiduSecretKey];

    public override string ToString() => "SiteCredentials(redacted)";
}
