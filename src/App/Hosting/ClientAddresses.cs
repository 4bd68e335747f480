using Engine.Settings;

namespace App.Hosting;

/// <summary>
/// Points the client side at the embedded server. A client base address left at its default (the embedded
/// server's default address) follows the address the server actually bound, so <c>ServerUrls</c> on another port,
/// or on port 0, moves client and server together. Addresses a deployment set to something else are kept.
/// </summary>
public static class ClientAddresses
{
    public static readonly IReadOnlyList<string> Keys =
    [
        SettingKeys.ContentBaseUrl, SettingKeys.LocateBaseUrl, SettingKeys.CheckSupportBaseUrl,
        SettingKeys.ModerationBaseUrl, SettingKeys.TreasureBaseUrl,
    ];

    /// <summary><paramref name="settings"/> with the default client addresses moved to <paramref name="bound"/>.</summary>
    public static DeploymentSettings FollowServer(DeploymentSettings settings, Uri bound)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(bound);
        var defaultOrigin = Origin(new Uri(SettingKeys.Defaults[SettingKeys.ServerUrls]));
        var boundOrigin = Origin(bound);
        var values = settings.Keys.ToDictionary(k => k, k => settings.Get(k)!, StringComparer.OrdinalIgnoreCase);
        foreach (var key in Keys)
        {
            var value = settings.Get(key);
            if (value is null || !string.Equals(value, SettingKeys.Defaults[key], StringComparison.Ordinal)
                || !value.StartsWith(defaultOrigin, StringComparison.Ordinal))
                continue;
            values[key] = boundOrigin + value[defaultOrigin.Length..];
        }
        return new DeploymentSettings(values, settings.SettingsPath, settings.CredentialsPath);
    }

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
