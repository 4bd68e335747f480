using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.DeviceCheck;

/// <summary>
/// <c>GET /api/device-support/v1/check?OS=&amp;deviceId=&amp;phoneModel=&amp;phoneName=</c> with the app
/// credentials (Basic, or signed): answers <c>supportedAREngines</c> from the device table.
/// </summary>
public sealed class DeviceCheckModule : IServiceModule
{
    public const string CheckPath = "/api/device-support/v1/check";

    public void AddServices(IServiceCollection services, SiteServerOptions options) =>
        services.AddSingleton(new DeviceSupportTable(options.DeviceTable));

    public void MapRoutes(IEndpointRouteBuilder routes) =>
        routes.MapGet(CheckPath, Check).RequireAppCredentials().WithBodyLimit(0);

    private static IResult Check(HttpContext context, DeviceSupportTable table)
    {
        var query = context.Request.Query;
        if (!query.ContainsKey("phoneModel"))
            return ApiError.Result(StatusCodes.Status400BadRequest, "query member 'phoneModel' is missing");
        return Results.Json(new SupportResult(table.EnginesFor(query["phoneModel"].ToString())), SiteJson.Options);
    }

    public sealed record SupportResult([property: JsonPropertyName("supportedAREngines")] IReadOnlyList<string> SupportedAREngines);
}
