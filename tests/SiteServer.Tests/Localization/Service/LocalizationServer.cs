using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Tests.Support;

namespace SiteServer.Tests.Localization.Service;

/// <summary>One real server with the localization service for all protocol tests; the map comes from the machine's cache.</summary>
public sealed class LocalizationServer : IAsyncLifetime
{
    public RunningServer Server { get; private set; } = null!;

    public Uri LocateAddress(string query = "?OS=Android&deviceId=test-device&phoneModel=TEST-1&phoneName=TestPhone") =>
        new(Server.Host.BaseAddress, LocalizationModule.Route + query);

    /// <summary>The server's own localizer, on the map it serves.</summary>
    public Task<VisualLocalizer> LocalizerAsync() => ((LocalizationMap)Server.Host.Services.GetService(typeof(LocalizationMap))!).GetLocalizerAsync();

    public async Task InitializeAsync()
    {
        Server = await RunningServer.StartAsync(o => o.Modules = [new HealthModule(), new LocalizationModule()]);
        // Wait for the map here, so no test's time limit includes building it.
        await LocalizerAsync();
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
