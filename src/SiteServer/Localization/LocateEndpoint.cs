using Microsoft.AspNetCore.Http;
using SiteServer.Hosting;
using SiteServer.Localization.Protocol;
using SiteServer.Security;

namespace SiteServer.Localization;

/// <summary>One localization request: check it (400 with the reason), locate the image, answer (200, located or not).</summary>
public static class LocateEndpoint
{
    public static async Task<IResult> HandleAsync(HttpContext context, LocalizationMap map)
    {
        var body = RequestBody.Get(context);
        if (!LocateRequestReader.TryRead(body.Span, out var query, out var error))
            return ApiError.Result(StatusCodes.Status400BadRequest, error!.Message);
        var localizer = await map.GetLocalizerAsync();
        var outcome = localizer.Locate(query!);
        return Results.Json(LocateAnswerFactory.From(outcome), SiteJson.Options);
    }
}
