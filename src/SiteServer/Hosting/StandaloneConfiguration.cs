using Microsoft.Extensions.Configuration;
using SiteServer.Security;

namespace SiteServer.Hosting;

/// <summary>A required setting is missing; the message names it and where to put it, never a value.</summary>
public sealed class MissingSettingException(IReadOnlyList<string> names, string credentialsFile)
    : Exception($"Missing credential setting(s): {string.Join(", ", names)}. Put them in {credentialsFile} "
                + $"or set {string.Join(", ", names.Select(n => "COMMENTWALL_" + n.ToUpperInvariant()))}.")
{
    public IReadOnlyList<string> Names { get; } = names;
}

/// <summary>
/// Reads the standalone server's settings as docs/settings.md lists them: deployment.json (next to
/// the program, or the file named by COMMENTWALL_SETTINGS), credentials.json in the data folder,
/// COMMENTWALL_ environment variables, then the command line (<c>--urls</c>).
/// </summary>
public static class StandaloneConfiguration
{
    public const string DefaultUrls = "http://127.0.0.1:8082";

    public static IConfiguration Build(string[] args, IDictionary<string, string?>? environment = null)
    {
        string? Env(string name) => environment is null
            ? Environment.GetEnvironmentVariable(name)
            : environment.TryGetValue(name, out var v) ? v : null;

        var settingsFile = Env("COMMENTWALL_SETTINGS");
        if (string.IsNullOrEmpty(settingsFile)) settingsFile = Path.Combine(AppContext.BaseDirectory, "deployment.json");
        var dataFolder = Env("COMMENTWALL_DATAFOLDER");
        if (string.IsNullOrEmpty(dataFolder)) dataFolder = DataFolders.Default();

        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.GetFullPath(settingsFile), optional: true, reloadOnChange: false)
            .AddJsonFile(Path.Combine(dataFolder, "credentials.json"), optional: true, reloadOnChange: false)
            .AddInMemoryCollection(new Dictionary<string, string?> { ["DataFolder"] = dataFolder });
        if (environment is null) builder.AddEnvironmentVariables("COMMENTWALL_");
        else builder.AddInMemoryCollection(environment
            .Where(e => e.Key.StartsWith("COMMENTWALL_", StringComparison.Ordinal))
            .Select(e => KeyValuePair.Create(e.Key["COMMENTWALL_".Length..], e.Value)));
        return builder.AddCommandLine(args).Build();
    }

    public static SiteServerOptions ToOptions(IConfiguration configuration)
    {
        var dataFolder = configuration["DataFolder"] is { Length: > 0 } folder ? folder : DataFolders.Default();
        var missing = SiteCredentials.SettingNames.Where(n => string.IsNullOrWhiteSpace(configuration[n])).ToList();
        if (missing.Count > 0) throw new MissingSettingException(missing, Path.Combine(dataFolder, "credentials.json"));

        var options = new SiteServerOptions
        {
            Credentials = new SiteCredentials
            {
                AppKey = configuration["AppKey"]!,
                AppSecret = configuration["AppSecret"]!,
                TenantId = configuration["TenantId"]!,
                PeloraAppKey = configuration["PeloraAppKey"]!,
                PeloraSecretKey = configuration["PeloraSecretKey"]!,
                BaiduAppId = configuration["BaiduAppId"]!,
                BaiduApiKey = configuration["BaiduApiKey"]!,
                BaiduSecretKey = configuration["BaiduSecretKey"]!,
            },
            DataFolder = dataFolder,
            Urls = FirstSet(configuration["urls"], configuration["ServerUrls"]) ?? DefaultUrls,
            PublicBaseUrl = FirstSet(configuration["ContentBaseUrl"]),
        };
        SiteServerSettings.Apply(configuration, options);
        return options;
    }

    private static string? FirstSet(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrWhiteSpace(v));
}
