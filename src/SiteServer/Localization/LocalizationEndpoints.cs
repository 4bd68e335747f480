/*
 * Registers the locate POST route and the conditions a request meets before the handler runs.
 * LocalizationModule calls this when routes are mapped, and its singleton LocalizationMap is
 * injected into each request. The work itself is left to LocateEndpoint.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SiteServer.Hosting;
using SiteServer.Localization.Protocol;
using SiteServer.Security;

namespace SiteServer.Localization;

/// <summary>The locate route; its group needs the app credentials, Basic or signed.</summary>
public static class LocalizationEndpoints
{
    public const string Route = "/api/visual-localization/v1/locate";

    /// <summary>An 800 × 800 frame of pure noise is under 1 MB as gzip and Base64; this leaves room to spare.</summary>
    public const long MaxBodyBytes = 8 * 1024 * 1024;

    public static RouteGroupBuilder MapLocalizationEndpoints(this IEndpointRouteBuilder routes)
    {
        // The empty prefix leaves Route as the full path; the group exists to carry the tag and
        // the credential rule, which routes added to it inherit.
        var group = routes.MapGroup("").WithTags("Visual localization").RequireAppCredentials(AuthSchemes.BasicOrSigned);
        // The handler takes the raw HttpContext, so the framework binds no body; Accepts and
        // Produces only describe the route and must be kept in step with the handler by hand.
        group.MapPost(Route, (HttpContext context, LocalizationMap map) => LocateEndpoint.HandleAsync(context, map))
            .WithBodyLimit(MaxBodyBytes)
            .WithSummary("Locate a camera frame in the street")
            .WithDescription("The frame is gzip-compressed 8-bit luminance, Base64 in member image. A frame that cannot be " +
                             "located is still a 200 answer, with its status saying so; a malformed request is a 400.")
            .Accepts<LocateRequest>("application/json")
            .Produces<LocateAnswer>()
            .ProducesErrors(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge)
            .WithMembers(new ApiMember("OS", "\"Android\"", Required: false), new ApiMember("deviceId", "the phone's device id", Required: false),
                new ApiMember("phoneModel", "the phone's model name", Required: false), new ApiMember("phoneName", "the phone's name", Required: false));
        return group;
    }
}
