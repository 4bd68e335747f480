using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Moderation;

/// <summary>
/// The text-moderation service: <c>POST /oauth/2.0/token</c> (client credentials, the moderation
/// API key and secret key) and <c>POST /rest/2.0/solution/v1/text_censor/v2/user_defined</c>
/// (form member <c>text</c>, access token in the query).
/// </summary>
public sealed class ModerationModule : IServiceModule
{
    public const string TokenPath = "/oauth/2.0/token";
    public const string CensorPath = "/rest/2.0/solution/v1/text_censor/v2/user_defined";
    public const int MaxTextBytes = 20_000;

    public void AddServices(IServiceCollection services, SiteServerOptions options)
    {
        services.AddSingleton(new TextModerator(options.ModerationWords));
        services.AddSingleton(new AccessTokenIssuer(options.ModerationTokenLifetime, options.Clock));
    }

    public void MapRoutes(IEndpointRouteBuilder routes)
    {
        routes.MapPost(TokenPath, IssueToken).WithBodyLimit(4 * 1024);
        routes.MapPost(CensorPath, Censor).WithBodyLimit(64 * 1024);
    }

    private static IResult IssueToken(HttpContext context, SiteCredentials credentials, AccessTokenIssuer issuer)
    {
        // The published interface puts the members in the query; a form body is accepted too.
        var form = ReadForm(context);
        string? Member(string name) =>
            context.Request.Query.TryGetValue(name, out var q) ? q.ToString()
            : form.TryGetValue(name, out var f) ? f.ToString() : null;

        if (Member("grant_type") != "client_credentials")
            return Results.Json(new TokenError("unsupported_grant_type", "grant_type must be client_credentials"), SiteJson.Options, statusCode: 400);
        var idOk = SecretComparer.AreEqual(Member("client_id"), credentials.BaiduApiKey);
        var secretOk = SecretComparer.AreEqual(Member("client_secret"), credentials.BaiduSecretKey);
        if (!(idOk & secretOk))
            return Results.Json(new TokenError("invalid_client", "unknown client id or secret"), SiteJson.Options, statusCode: 401);

        var token = issuer.Issue();
        return token is null
            ? Results.Json(new TokenError("temporarily_unavailable", "too many live tokens"), SiteJson.Options, statusCode: 503)
            : Results.Json(new TokenAnswer(token, (long)issuer.Lifetime.TotalSeconds, "public brain_all_scope"), SiteJson.Options);
    }

    private static IResult Censor(HttpContext context, AccessTokenIssuer issuer, TextModerator moderator)
    {
        if (!issuer.IsValid(context.Request.Query["access_token"].ToString()))
            return Results.Json(new CensorError(CensorAnswers.NewLogId(), 110, "Access token invalid or no longer valid"), SiteJson.Options, statusCode: 401);

        var form = ReadForm(context);
        var text = form.TryGetValue("text", out var value) ? value.ToString() : "";
        if (text.Length == 0)
            return Results.Json(new CensorError(CensorAnswers.NewLogId(), 216100, "invalid param: text is missing"), SiteJson.Options, statusCode: 400);
        if (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
            return Results.Json(new CensorError(CensorAnswers.NewLogId(), 216103, "param too long: text"), SiteJson.Options, statusCode: 400);

        return Results.Json(CensorAnswers.From(moderator.Check(text)), SiteJson.Options);
    }

    private static Dictionary<string, Microsoft.Extensions.Primitives.StringValues> ReadForm(HttpContext context)
    {
        var body = RequestBody.Get(context);
        if (body.Length == 0) return [];
        var contentType = context.Request.ContentType ?? "";
        if (!contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return [];
        return QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body.Span));
    }
}
