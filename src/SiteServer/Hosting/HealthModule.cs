using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace SiteServer.Hosting;

/// <summary><c>GET /health</c>: answers while the process serves requests; needs no credentials.</summary>
public sealed class HealthModule : IServiceModule
{
    public void AddServices(IServiceCollection services, SiteServerOptions options) { }

    public void MapRoutes(IEndpointRouteBuilder routes) =>
        routes.MapGet("/health", () => Results.Json(new HealthAnswer("ok"), SiteJson.Options));

    public sealed record HealthAnswer([property: JsonPropertyName("status")] string Status);
}
