/*
 * Holds a filtered copy of the credentials, which the named properties, IsComplete and ToString
 * all read. The form of a value is not checked here: DeploymentSettings does that before it builds
 * one, while CredentialStore passes on the texts it read or generated.
 */
namespace Deployment;

/// <summary>The service credentials. <see cref="ToString"/> never shows a value.</summary>
public sealed class Credentials
{
    public Credentials(IReadOnlyDictionary<string, string> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var copy = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Other keys are dropped and empty values count as absent, which lets IsComplete and
        // ToString test only for the key. Lookup here follows the caller's comparer; the copy
        // ignores case.
        foreach (var key in SettingKeys.CredentialKeys)
            if (values.TryGetValue(key, out var value) && !string.IsNullOrEmpty(value))
                copy[key] = value;
        Values = copy;
    }

    /// <summary>Key → value of every credential present.</summary>
    public IReadOnlyDictionary<string, string> Values { get; }

    public string AppKey => Value(SettingKeys.AppKey);
    public string AppSecret => Value(SettingKeys.AppSecret);
    public string TenantId => Value(SettingKeys.TenantId);
    public string PeloraAppKey => Value(SettingKeys.PeloraAppKey);
    public string PeloraSecretKey => Value(SettingKeys.PeloraSecretKey);
    public string BaiduAppId => Value(SettingKeys.BaiduAppId);
    public string BaiduApiKey => Value(SettingKeys.BaiduApiKey);
    public string BaiduSecretKey => Value(SettingKeys.BaiduSecretKey);

    public bool IsComplete => SettingKeys.CredentialKeys.All(Values.ContainsKey);

    public override string ToString() =>
        "Credentials { " + string.Join(", ", SettingKeys.CredentialKeys.Select(k => $"{k} = {(Values.ContainsKey(k) ? "(set)" : "(missing)")}")) + " }";

    /// <summary>
    /// An absent credential reads as an empty string, never null.
    /// </summary>
    private string Value(string key) => Values.TryGetValue(key, out var value) ? value : string.Empty;
}
