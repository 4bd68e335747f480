/*
 * Maps two POST routes that are used in order: a client trades its id and secret for an access
 * token, then sends that token in the query with each text to be checked. The AccessTokenIssuer
 * links them, since the censor route accepts only tokens the issuer still holds and that have not
 * expired. Both handlers read form bodies through ReadForm and return failures as JSON in their
 * own route's error shape.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.OpenApi;
using SiteServer.Hosting;
using SiteServer.Security;

namespace SiteServer.Moderation;

/// <summary>
/// The moderation routes. No group credential check: the token route checks the client id and
/// secret it is sent, the censor route the access token; both answer in the moderation service's
/// own error forms, which its clients read.
/// </summary>
public static class ModerationEndpoints
{
    public const string TokenPath = "/oauth/2.0/token";
    public const string CensorPath = "/rest/2.0/solution/v1/text_censor/v2/user_defined";
    public const int MaxTextBytes = 20_000;

    public static RouteGroupBuilder MapModerationEndpoints(this IEndpointRouteBuilder routes)
    {
        var group = routes.MapGroup("").WithTags("Moderation");
        group.MapPost(TokenPath, IssueToken).WithBodyLimit(4 * 1024)
            .WithSummary("An access token for the censor route (client credentials)")
            .Produces<TokenError>(StatusCodes.Status400BadRequest).Produces<TokenError>(StatusCodes.Status401Unauthorized)
            .WithMembers(new ApiMember("grant_type", "\"client_credentials\""),
                new ApiMember("client_id", "the moderation API key (query or form)"),
                new ApiMember("client_secret", "the moderation secret key (query or form)"));
        // The body limit leaves room for percent-encoding, which can turn one byte into three: a
        // text of 20,000 bytes may take 60,000 on the wire, still under 65,536.
        group.MapPost(CensorPath, Censor).WithBodyLimit(64 * 1024)
            .WithSummary("Moderate a text (form member text)")
            .Produces<CensorError>(StatusCodes.Status400BadRequest).Produces<CensorError>(StatusCodes.Status401Unauthorized)
            .WithMembers(new ApiMember("access_token", "a token from " + TokenPath),
                new ApiMember("Content-Type", "application/x-www-form-urlencoded", In: ParameterLocation.Header));
        return group;
    }

    private static Results<Ok<TokenAnswer>, JsonHttpResult<TokenError>> IssueToken(HttpContext context, SiteCredentials credentials, AccessTokenIssuer issuer)
    {
        // The published interface puts the members in the query; a form body is accepted too.
        var form = ReadForm(context);
        // The query wins whenever it has the name, even with an empty value, so "client_id=" in
        // the query hides a client_id in the form. Null means that neither has it.
        string? Member(string name) =>
            context.Request.Query.TryGetValue(name, out var q) ? q.ToString()
            : form.TryGetValue(name, out var f) ? f.ToString() : null;

        if (Member("grant_type") != "client_credentials")
            return TypedResults.Json(new TokenError("unsupported_grant_type", "grant_type must be client_credentials"), SiteJson.Options, statusCode: 400);
        var idOk = SecretComparer.AreEqual(Member("client_id"), credentials.BaiduApiKey);
        var secretOk = SecretComparer.AreEqual(Member("client_secret"), credentials.BaiduSecretKey);
        // Both comparisons have already run, and one answer covers either mismatch, so the reply
        // does not tell which of the two was wrong.
        if (!(idOk & secretOk))
            return TypedResults.Json(new TokenError("invalid_client", "unknown client id or secret"), SiteJson.Options, statusCode: 401);

        // Null means the issuer's table is full even after expired tokens were dropped; that is a
        // passing state, hence 503 and not a credential error.
        var token = issuer.Issue();
        return token is null
            ? TypedResults.Json(new TokenError("temporarily_unavailable", "too many live tokens"), SiteJson.Options, statusCode: 503)
            : TypedResults.Ok(new TokenAnswer(token, (long)issuer.Lifetime.TotalSeconds, "public brain_all_scope"));
    }

    private static Results<Ok<CensorResult>, JsonHttpResult<CensorError>> Censor(HttpContext context, AccessTokenIssuer issuer, TextModerator moderator)
    {
        // Checked before the body is parsed. A missing token becomes an empty string, which
        // IsValid rejects. Unlike the token route's members, the token is read from the query
        // only.
        if (!issuer.IsValid(context.Request.Query["access_token"].ToString()))
            return TypedResults.Json(new CensorError(CensorAnswers.NewLogId(), 110, "Access token invalid or no longer valid"), SiteJson.Options, statusCode: 401);

        var form = ReadForm(context);
        var text = form.TryGetValue("text", out var value) ? value.ToString() : "";
        if (text.Length == 0)
            return TypedResults.Json(new CensorError(CensorAnswers.NewLogId(), 216100, "invalid param: text is missing"), SiteJson.Options, statusCode: 400);
        // The limit counts UTF-8 bytes, not characters: at three bytes per common Chinese
        // character, 6,666 of them (19,998 bytes) pass and 6,667 (20,001) are refused.
        if (Encoding.UTF8.GetByteCount(text) > MaxTextBytes)
            return TypedResults.Json(new CensorError(CensorAnswers.NewLogId(), 216103, "param too long: text"), SiteJson.Options, statusCode: 400);

        return TypedResults.Ok(CensorAnswers.From(moderator.Check(text)));
    }

    /// <summary>
    /// An empty body or another content type gives an empty dictionary, not an error, so callers
    /// report the member as missing. The prefix test lets a suffix such as "; charset=utf-8"
    /// through, but the bytes are decoded as UTF-8 whatever charset is named.
    /// </summary>
    private static Dictionary<string, Microsoft.Extensions.Primitives.StringValues> ReadForm(HttpContext context)
    {
        var body = RequestBody.Get(context);
        if (body.Length == 0) return [];
        var contentType = context.Request.ContentType ?? "";
        if (!contentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return [];
        return QueryHelpers.ParseQuery(Encoding.UTF8.GetString(body.Span));
    }
}
