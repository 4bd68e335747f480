using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Hosting;

namespace SiteServer.DeviceCheck;

/// <summary>
/// <c>GET /api/device-support/v1/check?OS=&amp;deviceId=&amp;phoneModel=&amp;phoneName=</c> with the app
/// credentials (Basic, or signed): answers <c>supportedAREngines</c> from the device table.
/// </summary>
public sealed class DeviceCheckModule : IServiceModule
{
    public const string CheckPath = DeviceCheckEndpoints.CheckPath;

    public void AddServices(IServiceCollection services, SiteServerOptions options) =>
        services.AddSingleton(new DeviceSupportTable(options.DeviceTable));

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapDeviceCheckEndpoints();

    public sealed record SupportResult([property: JsonPropertyName("supportedAREngines")] IReadOnlyList<string> SupportedAREngines);
}
