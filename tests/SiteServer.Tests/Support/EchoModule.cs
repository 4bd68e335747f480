using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Tests.Support;

/// <summary>
/// Small routes for the authentication tests: each answers the body it received, so a test can
/// tell that the handler ran and saw the bytes that were verified.
/// </summary>
public sealed class EchoModule : IServiceModule
{
    public int Calls;

    public void AddServices(IServiceCollection services, SiteServerOptions options) { }

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/test/app", Echo).RequireAppCredentials().WithBodyLimit(1024);
        routes.MapPost("/test/signed-only", Echo).RequireAppCredentials(AuthSchemes.Signed);
        routes.MapPost("/test/basic-only", Echo).RequireAppCredentials(AuthSchemes.Basic);
        routes.MapGet("/test/content", Echo).RequireContentCredentials();
        routes.MapPost("/test/open", Echo).WithBodyLimit(16);
        routes.MapGet("/test/throw", Throw);
    }

    /// <summary>A fault of the server's own, not of the request.</summary>
    private static IResult Throw() => throw new InvalidOperationException("A fault planted by the test.");

    private IResult Echo(HttpContext context)
    {
        Interlocked.Increment(ref Calls);
        return Results.Bytes(RequestBody.Get(context).ToArray(), "application/octet-stream");
    }
}
