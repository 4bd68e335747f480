using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace SiteServer.Hosting;

/// <summary>
/// One service of the site server (health, content, moderation, ...): registers what it needs
/// and maps its routes, as one route group per service in its <c>*Endpoints</c> class. The group
/// declares the credential check (<c>RequireAppCredentials</c>, <c>RequireContentCredentials</c>,
/// Security), each route its body limit (<c>WithBodyLimit</c>) and its OpenAPI description
/// (<see cref="OpenApiDescriptions"/>). A new service is a new module added to
/// <see cref="SiteServerModules.CreateDefault"/>.
/// </summary>
public interface IServiceModule
{
    void AddServices(IServiceCollection services, SiteServerOptions options);

    void MapRoutes(IEndpointRouteBuilder routes);
}
