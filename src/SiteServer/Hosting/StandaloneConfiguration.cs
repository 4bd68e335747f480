using Deployment;
using SiteServer.Security;

namespace SiteServer.Hosting;

/// <summary>A required setting is missing; the message names it and where to put it, never a value.</summary>
public sealed class MissingSettingException(IReadOnlyList<string> names, string credentialsFile)
    : Exception($"Missing credential setting(s): {string.Join(", ", names)}. Put them in {credentialsFile} "
                + $"or set {string.Join(", ", names.Select(SettingKeys.EnvironmentVariable))}.")
{
    public IReadOnlyList<string> Names { get; } = names;
}

/// <summary>The standalone server's own setting: the listen addresses of the command line, over ServerUrls.</summary>
public sealed record StandaloneServerSettings
{
    [Setting("urls", Form = SettingForm.ListenUrls)] public string? Urls { get; init; }
}

/// <summary>
/// Reads the standalone server's settings as docs/settings.md lists them, from the product's one configuration:
/// deployment.json (next to the program, or the file named by COMMENTWALL_SETTINGS), credentials.json in the data
/// folder, COMMENTWALL_ environment variables, then the command line (<c>--urls</c>).
/// </summary>
public static class StandaloneConfiguration
{
    public const string DefaultUrls = ServiceAddresses.DefaultOrigin;

    public static DeploymentSettings Build(string[] args, IDictionary<string, string?>? environment = null) =>
        DeploymentSettings.Load(
            environment: environment?.Where(e => e.Value is not null).ToDictionary(e => e.Key, e => e.Value!, StringComparer.Ordinal),
            commandLine: args);

    public static SiteServerOptions ToOptions(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var credentials = settings.Credentials;
        var missing = SettingKeys.CredentialKeys.Where(k => !credentials.Values.ContainsKey(k)).ToList();
        if (missing.Count > 0) throw new MissingSettingException(missing, settings.CredentialsPath ?? Path.Combine(settings.DataFolder, SettingKeys.CredentialsFileName));

        var addresses = settings.Bind<ServiceAddresses>();
        var options = new SiteServerOptions
        {
            Credentials = new SiteCredentials
            {
                AppKey = credentials.AppKey,
                AppSecret = credentials.AppSecret,
                TenantId = credentials.TenantId,
                PeloraAppKey = credentials.PeloraAppKey,
                PeloraSecretKey = credentials.PeloraSecretKey,
                BaiduAppId = credentials.BaiduAppId,
                BaiduApiKey = credentials.BaiduApiKey,
                BaiduSecretKey = credentials.BaiduSecretKey,
            },
            DataFolder = settings.DataFolder,
            Urls = settings.Bind<StandaloneServerSettings>().Urls ?? addresses.ServerUrls,
            // Only an address the deployment chose; otherwise bundle addresses are built on the bound one.
            PublicBaseUrl = settings.Get(nameof(ServiceAddresses.ContentBaseUrl)) is { Length: > 0 } ? addresses.ContentBaseUrl : null,
        };
        SiteServerSettings.Apply(settings, options);
        return options;
    }
}
