using SiteServer.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace SiteServer.Security;

/// <summary>
/// Middleware that enforces the <see cref="AuthRequirement"/> and <see cref="BodySizeLimit"/>
/// of the matched endpoint before the endpoint runs (and before any argument binding). It buffers
/// the body within the route's limit, so handlers read it from memory (<see cref="RequestBody"/>).
/// A refused request gets a JSON error and never reaches the handler.
/// </summary>
public sealed class RequestAuthenticator(RequestDelegate next, SiteCredentials credentials, SignedRequestVerifier signedVerifier)
{
    /// <summary>Limit for routes that declare none.</summary>
    public const long DefaultBodyLimit = 64 * 1024;

    public async Task InvokeAsync(HttpContext context)
    {
        var endpoint = context.GetEndpoint();
        var requirement = endpoint?.Metadata.GetMetadata<AuthRequirement>();
        var limit = endpoint?.Metadata.GetMetadata<BodySizeLimit>()?.MaxBytes ?? DefaultBodyLimit;
        if (endpoint is null)
        {
            await next(context);
            return;
        }

        var failure = requirement is not null && IsBasicAttempt(context, requirement)
            ? CheckBasic(context, requirement)
            : null;
        if (failure is not null)
        {
            await ApiError.WriteAsync(context, failure.StatusCode, failure.Reason);
            return;
        }

        var body = await RequestBody.BufferAsync(context, limit);
        if (body is null)
        {
            await ApiError.WriteAsync(context, StatusCodes.Status413PayloadTooLarge,
                $"request body larger than {limit} bytes");
            return;
        }

        if (requirement is not null && !IsBasicAttempt(context, requirement))
        {
            failure = requirement.Schemes.HasFlag(AuthSchemes.Signed)
                      && context.Request.Headers.ContainsKey("Request-Signature")
                ? await signedVerifier.VerifyAsync(context, body.Value) ?? CheckTenant(context, requirement)
                : AuthFailure.Unauthorized("missing or invalid credentials");
            if (failure is not null)
            {
                await ApiError.WriteAsync(context, failure.StatusCode, failure.Reason);
                return;
            }
        }

        await next(context);
    }

    private static bool IsBasicAttempt(HttpContext context, AuthRequirement requirement) =>
        requirement.Schemes.HasFlag(AuthSchemes.Basic)
        && (!requirement.Schemes.HasFlag(AuthSchemes.Signed)
            || !context.Request.Headers.ContainsKey("Request-Signature"));

    private AuthFailure? CheckBasic(HttpContext context, AuthRequirement requirement)
    {
        var pair = requirement.Scope == CredentialScope.Content ? credentials.Content : credentials.App;
        if (!BasicAuthorization.Matches(context.Request.Headers.Authorization.ToString(), pair))
            return AuthFailure.Unauthorized("missing or invalid credentials");
        return CheckTenant(context, requirement);
    }

    private AuthFailure? CheckTenant(HttpContext context, AuthRequirement requirement) =>
        !requirement.RequireTenant
        || SecretComparer.AreEqual(context.Request.Headers["TenantId"].ToString(), credentials.TenantId)
            ? null
            : AuthFailure.Unauthorized("missing or unknown TenantId");
}

/// <summary>Route-builder helpers that attach the authentication and size metadata.</summary>
public static class RequestAuthenticatorExtensions
{
    /// <summary>App key and secret: Basic, signed, or either (localization, device check).</summary>
    public static TBuilder RequireAppCredentials<TBuilder>(this TBuilder builder, AuthSchemes schemes = AuthSchemes.BasicOrSigned)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new AuthRequirement(CredentialScope.App, schemes, RequireTenant: false));

    /// <summary>Content key and secret in Basic form, plus the tenant header unless told otherwise.</summary>
    public static TBuilder RequireContentCredentials<TBuilder>(this TBuilder builder, bool requireTenant = true)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new AuthRequirement(CredentialScope.Content, AuthSchemes.Basic, requireTenant));

    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder builder, long maxBytes)
        where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(new BodySizeLimit(maxBytes));
}
