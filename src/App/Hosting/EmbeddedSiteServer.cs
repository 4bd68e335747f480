using System.Diagnostics;
using Engine;
using Deployment;
using Microsoft.Extensions.Logging;
using Site;
using SiteServer.Hosting;
using SiteServer.Security;

namespace App.Hosting;

/// <summary>The embedded site server could not start; the message says what to change.</summary>
public sealed class EmbeddedServerException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// The site services (content, localization, device check, moderation) running inside the App on the address of
/// <c>ServerUrls</c>, with the credentials the client side uses. The address is taken as configured: a port that is
/// taken stops the start with a message naming the setting rather than moving to another port behind the
/// deployment's back (port 0 asks for a free one, and the client follows, see <see cref="ClientAddresses"/>).
/// The localization map is prepared in the background by the server, so the start does not wait for it.
/// </summary>
public sealed class EmbeddedSiteServer : IDisposable
{
    private readonly SiteServerHost _host;
    private bool _disposed;

    private EmbeddedSiteServer(SiteServerHost host, TimeSpan startup)
    {
        _host = host;
        StartupTime = startup;
    }

    public Uri BaseAddress => _host.BaseAddress;

    public TimeSpan StartupTime { get; }

    /// <summary>Starts the server for <paramref name="settings"/> and waits until it listens.</summary>
    public static EmbeddedSiteServer Start(DeploymentSettings settings, SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(site);
        var options = OptionsFor(settings, site);
        var clock = Stopwatch.StartNew();
        SiteServerHost host;
        try
        {
            // No engine host exists yet, but run the start off this thread anyway so no context can capture it.
            host = Task.Run(() => SiteServerHost.StartAsync(options)).GetAwaiter().GetResult();
        }
        catch (IOException ex) when (ex.Message.StartsWith("Failed to bind", StringComparison.Ordinal))
        {
            throw new EmbeddedServerException(
                $"The embedded site server could not listen on {options.Urls}: {ex.Message} "
                + $"Set {nameof(ServiceAddresses.ServerUrls)} in the deployment settings (or {SettingKeys.EnvironmentVariable(nameof(ServiceAddresses.ServerUrls))}) "
                + $"to a free address (port 0 picks one), or set {StartupSettings.EmbeddedServicesKey} to false to use services running elsewhere.", ex);
        }
        var server = new EmbeddedSiteServer(host, clock.Elapsed);
        Log.Info($"Site services listening on {server.BaseAddress} (started in {server.StartupTime.TotalMilliseconds:0} ms; the localization map is prepared in the background)");
        return server;
    }

    /// <summary>Stops the server; requests in flight get a moment to finish.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Task.Run(async () => await _host.DisposeAsync()).GetAwaiter().GetResult();
        Log.Info("Site services stopped");
    }

    /// <summary>The folder of the services' files: setting <c>DataFolder</c>, else the user's data folder (not created here).</summary>
    public static string DataFolderOf(DeploymentSettings settings) => Path.GetFullPath(settings.DataFolder);

    /// <summary>The SQLite file of the comments when no <c>ContentDatabase</c> is set.</summary>
    public static string CommentDatabasePath(DeploymentSettings settings) => Path.Combine(DataFolderOf(settings), CommentDatabaseFileName);

    public const string CommentDatabaseFileName = "comments.db";

    private static SiteServerOptions OptionsFor(DeploymentSettings settings, SiteDefinition site)
    {
        var credentials = settings.Credentials;
        var addresses = settings.Bind<ServiceAddresses>();
        var options = new SiteServerOptions
        {
            Urls = addresses.ServerUrls,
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
            // A content address the deployment chose is what bundle addresses are built on; the default follows the bound one.
            PublicBaseUrl = addresses.ContentBaseUrl == new ServiceAddresses().ContentBaseUrl ? null : addresses.ContentBaseUrl,
            ConfigureLogging = logging =>
            {
                logging.AddSimpleConsole(console => console.SingleLine = true);
                // A failed start is reported once, by Start, with what to change; not as the framework's stack trace.
                logging.AddFilter("Microsoft.Extensions.Hosting", Microsoft.Extensions.Logging.LogLevel.Critical);
            },
        };
        // The services' own keys (database, device table, word list) from the same sources the client read.
        SiteServerSettings.Apply(settings, options);
        options.Site = site;
        return options;
    }
}
