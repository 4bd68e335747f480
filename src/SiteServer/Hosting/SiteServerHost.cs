using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using SiteServer.Security;
using SiteServer.Storage;

namespace SiteServer.Hosting;

/// <summary>
/// The site server: one ASP.NET Core process serving every <see cref="IServiceModule"/> of the
/// options. Used embedded by the App (127.0.0.1, port 0 allowed) and by the standalone command.
/// </summary>
public sealed class SiteServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private SiteServerHost(WebApplication app, IReadOnlyList<Uri> addresses)
    {
        _app = app;
        Addresses = addresses;
    }

    /// <summary>The addresses actually bound (a port of 0 is resolved).</summary>
    public IReadOnlyList<Uri> Addresses { get; }

    public Uri BaseAddress => Addresses[0];

    public IServiceProvider Services => _app.Services;

    public static async Task<SiteServerHost> StartAsync(SiteServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options.Credentials);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        // The options are the only source of settings: nothing is read from the environment here.
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddInMemoryCollection();
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = null);
        ConfigureLogging(builder.Logging, options);

        Directory.CreateDirectory(options.DataFolder);
        var addresses = new BoundAddresses();
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Credentials);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(addresses);
        // Made by the container, so the container disposes the store (and closes its file) with the server.
        builder.Services.AddSingleton(_ => RequestIdStores.Create(options));
        builder.Services.AddSingleton(sp => new SignedRequestVerifier(options.Credentials.App, sp.GetRequiredService<IRequestIdStore>(), options.Clock));
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            json.SerializerOptions.PropertyNamingPolicy = SiteJson.Options.PropertyNamingPolicy;
            json.SerializerOptions.Encoder = SiteJson.Options.Encoder;
        });
        builder.Services.AddOpenApi(openApi =>
        {
            openApi.AddDocumentTransformer((document, _, _) =>
            {
                document.Info.Title = "Comment wall site services";
                document.Info.Description = "Content, visual localization, device check, moderation and bundles. " +
                                            "Refusals answer {\"error\": reason} unless a route says otherwise.";
                return Task.CompletedTask;
            });
            OpenApiDescriptions.AddSecurityDescriptions(openApi);
        });
        foreach (var module in options.Modules) module.AddServices(builder.Services, options);

        var app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<IRequestIdStore>().InitializeAsync(cancellationToken);
            app.UseMiddleware<RequestLogMiddleware>();
            app.UseRouting();
            app.UseMiddleware<RequestAuthenticator>();
            foreach (var module in options.Modules) module.MapRoutes(app);
            // The protocol description needs no credentials: it holds no secret, and client authors read it.
            app.MapOpenApi(OpenApiDescriptions.DocumentPattern);

            await app.StartAsync(cancellationToken);
        }
        catch
        {
            // A server that failed to start keeps no store, writer or file open either.
            await app.DisposeAsync();
            throw;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a.Replace("://[::]", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")))
            .ToList();
        addresses.Set(bound, options.PublicBaseUrl);
        return new SiteServerHost(app, bound);
    }

    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) =>
        _app.WaitForShutdownAsync(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken = default) => _app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private static void ConfigureLogging(ILoggingBuilder logging, SiteServerOptions options)
    {
        logging.ClearProviders();
        // The framework's own request lines carry full query strings (client secrets, access
        // tokens); our RequestLogMiddleware writes a redacted line instead.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting", LogLevel.Warning);
        if (options.ConfigureLogging is not null) options.ConfigureLogging(logging);
        else logging.AddSimpleConsole(console => console.SingleLine = true);
    }
}

/// <summary>Where clients reach this server: the public base address, else the first bound one.</summary>
public sealed class BoundAddresses
{
    private Uri? _publicBase;

    public Uri PublicBase => _publicBase ?? throw new InvalidOperationException("The server has not started yet.");

    internal void Set(IReadOnlyList<Uri> bound, string? publicBaseUrl) =>
        _publicBase = string.IsNullOrWhiteSpace(publicBaseUrl) ? bound[0] : new Uri(publicBaseUrl.TrimEnd('/') + "/");
}
