using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Hosting;

namespace SiteServer.Moderation;

/// <summary>
/// The text-moderation service: <c>POST /oauth/2.0/token</c> (client credentials, the moderation
/// API key and secret key) and <c>POST /rest/2.0/solution/v1/text_censor/v2/user_defined</c>
/// (form member <c>text</c>, access token in the query): <see cref="ModerationEndpoints"/>.
/// </summary>
public sealed class ModerationModule : IServiceModule
{
    public const string TokenPath = ModerationEndpoints.TokenPath;
    public const string CensorPath = ModerationEndpoints.CensorPath;
    public const int MaxTextBytes = ModerationEndpoints.MaxTextBytes;

    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        services.AddSingleton(new TextModerator(options.ModerationWords));
        services.AddSingleton(new AccessTokenIssuer(options.ModerationTokenLifetime, options.Clock));
    }

    public void MapRoutes(IEndpointRouteBuilder routes) => routes.MapModerationEndpoints();
}
