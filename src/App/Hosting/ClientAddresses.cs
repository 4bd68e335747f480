using Deployment;

namespace App.Hosting;

/// <summary>
/// Points the client side at the embedded server. A client base address left at its default (the embedded
/// server's default address) follows the address the server actually bound, so <c>ServerUrls</c> on another port,
/// or on port 0, moves client and server together. Addresses a deployment set to something else are kept.
/// </summary>
public static class ClientAddresses
{
    public static IReadOnlyList<string> Keys => ServiceAddresses.ClientKeys;

    /// <summary><paramref name="settings"/> with the default client addresses moved to <paramref name="bound"/>.</summary>
    public static DeploymentSettings FollowServer(DeploymentSettings settings, Uri bound)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(bound);
        var defaults = new ServiceAddresses();
        var current = settings.Bind<ServiceAddresses>();
        var defaultOrigin = Origin(new Uri(ServiceAddresses.DefaultOrigin));
        var boundOrigin = Origin(bound);
        var moved = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in SettingsBinder.PropertiesOf(typeof(ServiceAddresses)).Where(p => Keys.Contains(p.Key)))
        {
            var value = (string)property.Property.GetValue(current)!;
            var fallback = (string)property.Property.GetValue(defaults)!;
            if (string.Equals(value, fallback, StringComparison.Ordinal) && value.StartsWith(defaultOrigin, StringComparison.Ordinal))
                moved[property.Key] = boundOrigin + value[defaultOrigin.Length..];
        }
        return settings.With(moved);
    }

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority);
}
