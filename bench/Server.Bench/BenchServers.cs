using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SiteServer.Hosting;
using SiteServer.Security;

namespace Server.Bench;

/// <summary>The servers the harness measures, all on 127.0.0.1 with a free port.</summary>
public static class BenchServers
{
    /// <summary>The yardstick: a minimal-API app answering a constant 2 KB (or 7.4 KB) JSON, and a POST that reads its body.</summary>
    public static async Task<(WebApplication App, Uri Address)> StartTrivialAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var constant = System.Text.Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("\"0123456789abcdef0123456789\"", 70)) + "]");
        var large = System.Text.Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("\"0123456789abcdef0123456789\"", 255)) + "]");
        app.MapGet("/trivial", () => Results.Bytes(constant, "application/json"));
        // The size of a full feed answer (100 comments), to tell payload cost from the server's own.
        app.MapGet("/trivial-large", () => Results.Bytes(large, "application/json"));
        app.MapPost("/trivial", async (HttpRequest request) =>
        {
            using var copy = new MemoryStream();
            await request.Body.CopyToAsync(copy);
            return Results.Json(new { id = copy.Length, createdTime = 1 });
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return (app, new Uri(address));
    }

    public static SiteCredentials NewCredentials() => new()
    {
        AppKey = Random(16), AppSecret = Random(32), TenantId = Guid.NewGuid().ToString(),
        PeloraAppKey = Random(4) + "_" + Random(4), PeloraSecretKey = Random(20),
        BaiduAppId = "12345678", BaiduApiKey = Random(24), BaiduSecretKey = Random(32),
    };

    public static Task<SiteServerHost> StartSiteAsync(SiteCredentials credentials, string dataFolder, string? postgres,
        IList<IServiceModule> modules, Action<ILoggingBuilder>? logging = null) =>
        SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = credentials,
            DataFolder = dataFolder,
            ContentDatabase = postgres,
            Modules = modules,
            // No per-request console line: the harness measures the server, not the terminal.
            ConfigureLogging = logging ?? (l => l.SetMinimumLevel(LogLevel.Warning).AddSimpleConsole()),
        });

    private static string Random(int length) =>
        System.Security.Cryptography.RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length);
}
