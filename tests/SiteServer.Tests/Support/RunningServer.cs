/*
 * Starts a SiteServerHost for a test and bundles it with the HTTP client, options, log and data
 * folder that belong to it. StartAsync fills in defaults, lets the test change them, and only then
 * starts the host. DisposeAsync stops the host and removes the data folder unless the test keeps
 * it.
 */
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Tests.Support;

/// <summary>A real site server on 127.0.0.1 with its own credentials, data folder and log capture.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly bool _deleteDataFolder;

    private RunningServer(SiteServerHost host, SiteServerOptions options, LogCapture log, string dataFolder, bool deleteDataFolder)
    {
        _deleteDataFolder = deleteDataFolder;
        Host = host;
        Options = options;
        Log = log;
        DataFolder = dataFolder;
        // The address comes from the started host, so tests can send relative paths.
        Client = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public SiteServerHost Host { get; }
    public SiteServerOptions Options { get; }
    public SiteCredentials Credentials => Options.Credentials;
    public LogCapture Log { get; }
    public string DataFolder { get; }
    public HttpClient Client { get; }

    /// <param name="deleteDataFolder">False when the test hands in a data folder of its own to reuse.</param>
    public static async Task<RunningServer> StartAsync(Action<SiteServerOptions>? configure = null, bool deleteDataFolder = true)
    {
        var dataFolder = Directory.CreateTempSubdirectory("siteserver-test-").FullName;
        var log = new LogCapture();
        var options = new SiteServerOptions
        {
            Credentials = TestCredentials.Create(),
            DataFolder = dataFolder,
            Site = TestSites.WithEmptyWalls,
            ConfigureLogging = logging => logging.AddProvider(log).SetMinimumLevel(LogLevel.Trace),
        };
        // Runs after the defaults are set, so a test overrides only what it names.
        configure?.Invoke(options);
        // The test chose another folder, so the unused temporary one goes. The delete is not
        // recursive: it expects the folder to be still empty.
        if (options.DataFolder != dataFolder) Directory.Delete(dataFolder);
        var host = await SiteServerHost.StartAsync(options);
        return new RunningServer(host, options, log, options.DataFolder, deleteDataFolder);
    }

    public AuthenticationHeaderValue AppBasic() => Basic(Credentials.App);

    public AuthenticationHeaderValue ContentBasic() => Basic(Credentials.Content);

    public static AuthenticationHeaderValue Basic(CredentialPair pair) =>
        AuthenticationHeaderValue.Parse(BasicAuthorization.Format(pair));

    /// <summary>
    /// The host must stop before the folder is deleted, because it works on files in there until
    /// then.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        // The flag alone decides: a folder set by the test is deleted too unless it passed
        // deleteDataFolder: false.
        if (!_deleteDataFolder) return;
        // A leftover temporary folder is tolerated rather than failing a test that has passed.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}
