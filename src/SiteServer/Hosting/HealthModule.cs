/*
 * Maps one route with a fixed answer that consults no store or other service, so it shows only
 * that requests are being served.
 */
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

    /// <summary>
    /// The group declares no credential demand, so a probe can call the route without a key.
    /// </summary>
    public void MapRoutes(IEndpointRouteBuilder routes) =>
        routes.MapGroup("").WithTags("Health")
            .MapGet("/health", () => TypedResults.Ok(new HealthAnswer("ok")))
            .WithSummary("Answers while the process serves requests");

    public sealed record HealthAnswer([property: JsonPropertyName("status")] string Status);
}
