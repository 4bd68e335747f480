using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace SiteServer.Security;

/// <summary>
/// Verifies the signed header set: <c>App-Key</c>, <c>Content-MD5</c> over the body,
/// <c>Request-Signature</c> over method, digest and the address exactly as sent,
/// <c>Request-Timestamp</c> within the allowed skew and <c>Request-Uuid</c> not seen before.
/// </summary>
public sealed class SignedRequestVerifier(CredentialPair app, ReplayCache replayCache, TimeProvider clock)
{
    public static readonly TimeSpan AllowedClockSkew = TimeSpan.FromMinutes(5);
    public static readonly TimeSpan ReplayWindow = TimeSpan.FromMinutes(10);
    private const int MaxRequestIdLength = 64;

    /// <summary>Null when the request verifies, else the reason for the refusal.</summary>
    public AuthFailure? Verify(HttpContext context, ReadOnlySpan<byte> body)
    {
        var headers = context.Request.Headers;
        if (!SecretComparer.AreEqual(headers["App-Key"].ToString(), app.Key))
            return AuthFailure.Unauthorized("unknown or missing App-Key");

        if (!long.TryParse(headers["Request-Timestamp"].ToString(), NumberStyles.None,
                CultureInfo.InvariantCulture, out var millis))
            return AuthFailure.Unauthorized("missing or malformed Request-Timestamp");
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(millis, 253402300799999));
        if ((clock.GetUtcNow() - sent).Duration() > AllowedClockSkew)
            return AuthFailure.Unauthorized("Request-Timestamp outside the allowed window");

        var requestId = headers["Request-Uuid"].ToString();
        if (requestId.Length is 0 or > MaxRequestIdLength)
            return AuthFailure.Unauthorized("missing or malformed Request-Uuid");

        var digest = headers["Content-MD5"].ToString();
        if (!SecretComparer.AreEqual(digest, RequestSignature.ContentDigest(body)))
            return AuthFailure.Unauthorized("Content-MD5 does not match the body");

        var expected = RequestSignature.Sign(context.Request.Method, digest, AddressAsSent(context), app.Secret);
        if (!SecretComparer.AreEqual(headers["Request-Signature"].ToString(), expected))
            return AuthFailure.Unauthorized("Request-Signature does not verify");

        // Registered only once the signature holds, so forged requests cannot fill the cache.
        return replayCache.TryRegister(requestId) switch
        {
            ReplayCheck.Fresh => null,
            ReplayCheck.Replayed => AuthFailure.Unauthorized("Request-Uuid already used"),
            _ => AuthFailure.Busy("too many signed requests in the replay window"),
        };
    }

    /// <summary>
    /// The address the client signed: scheme, the Host header and the raw request target, as
    /// they came over the wire (not the decoded path, which would accept a different text).
    /// </summary>
    public static string AddressAsSent(HttpContext context)
    {
        var rawTarget = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(rawTarget))
            rawTarget = context.Request.Path.ToUriComponent() + context.Request.QueryString.ToUriComponent();
        return context.Request.Scheme + "://" + context.Request.Headers.Host.ToString() + rawTarget;
    }
}

public sealed record AuthFailure(int StatusCode, string Reason)
{
    public static AuthFailure Unauthorized(string reason) => new(StatusCodes.Status401Unauthorized, reason);
    public static AuthFailure Busy(string reason) => new(StatusCodes.Status503ServiceUnavailable, reason);
}
