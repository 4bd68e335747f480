using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace SiteServer.Hosting;

/// <summary>
/// One service of the site server (health, content, moderation, ...): registers what it needs
/// and maps its routes. Routes declare their checks with <c>RequireAppCredentials</c>,
/// <c>RequireContentCredentials</c> and <c>WithBodyLimit</c> (Security).
/// </summary>
public interface IServiceModule
{
    void AddServices(IServiceCollection services, SiteServerOptions options);

    void MapRoutes(IEndpointRouteBuilder routes);
}
