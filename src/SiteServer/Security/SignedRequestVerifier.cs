/*
 * Decides whether a signed request is genuine and new, in two stages. CheckSignature compares
 * headers, body and address with the app credentials without touching shared state. Only if it
 * finds no failure does VerifyAsync register the request id, the one step that changes the store.
 * The body must already be buffered, since the digest is computed over the bytes passed in.
 * Refusals come back as AuthFailure values, which RequestAuthenticator turns into the response.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace SiteServer.Security;

/// <summary>
/// Verifies the signed header set: <c>App-Key</c>, <c>Content-MD5</c> over the body,
/// <c>Request-Signature</c> over method, digest and the address (as sent, or with the query
/// unescaped: <see cref="SignedAddress"/>),
/// <c>Request-Timestamp</c> within the allowed skew and <c>Request-Uuid</c> not seen before.
/// </summary>
public sealed class SignedRequestVerifier(CredentialPair app, IRequestIdStore requestIds, TimeProvider clock)
{
    public static readonly TimeSpan AllowedClockSkew = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Twice the skew: a request stamped 5 minutes ahead is accepted until it is 5 minutes old, 10
    /// minutes in all, so its id must be remembered that long.
    /// </summary>
    public static readonly TimeSpan ReplayWindow = TimeSpan.FromMinutes(10);
    private const int MaxRequestIdLength = 64;

    /// <summary>Null when the request verifies, else the reason for the refusal.</summary>
    public async Task<AuthFailure?> VerifyAsync(HttpContext context, ReadOnlyMemory<byte> body)
    {
        var failure = CheckSignature(context, body.Span, out var requestId);
        if (failure is not null) return failure;
        // Registered only once the signature holds, so forged requests cannot fill the store.
        return await requestIds.TryRegisterAsync(requestId, context.RequestAborted) switch
        {
            ReplayCheck.Fresh => null,
            ReplayCheck.Replayed => AuthFailure.Unauthorized("Request-Uuid already used"),
            _ => AuthFailure.Busy("too many signed requests in the replay window"),
        };
    }

    /// <summary>
    /// The id is meaningful only when the result is null; early refusals leave it empty.
    /// </summary>
    private AuthFailure? CheckSignature(HttpContext context, ReadOnlySpan<byte> body, out string requestId)
    {
        requestId = "";
        var headers = context.Request.Headers;
        if (!SecretComparer.AreEqual(headers["App-Key"].ToString(), app.Key))
            return AuthFailure.Unauthorized("unknown or missing App-Key");

        if (!long.TryParse(headers["Request-Timestamp"].ToString(), NumberStyles.None,
                CultureInfo.InvariantCulture, out var millis))
            return AuthFailure.Unauthorized("missing or malformed Request-Timestamp");
        // NumberStyles.None admits digits only, so millis is never negative. The cap is the
        // largest value FromUnixTimeMilliseconds takes; a larger one would throw instead of being
        // refused as out of window.
        var sent = DateTimeOffset.FromUnixTimeMilliseconds(Math.Min(millis, 253402300799999));
        if ((clock.GetUtcNow() - sent).Duration() > AllowedClockSkew)
            return AuthFailure.Unauthorized("Request-Timestamp outside the allowed window");

        requestId = headers["Request-Uuid"].ToString();
        if (requestId.Length is 0 or > MaxRequestIdLength)
            return AuthFailure.Unauthorized("missing or malformed Request-Uuid");

        var digest = headers["Content-MD5"].ToString();
        // The signature covers this digest, not the body itself, so this match is what ties the
        // body to the signature.
        if (!SecretComparer.AreEqual(digest, RequestSignature.ContentDigest(body)))
            return AuthFailure.Unauthorized("Content-MD5 does not match the body");

        var presented = headers["Request-Signature"].ToString();
        var method = context.Request.Method;
        if (SecretComparer.AreEqual(presented, RequestSignature.Sign(method, digest, SignedAddress.AsSent(context), app.Secret)))
            return null;
        // Second try for clients that sign "?q=a b" but send "?q=a%20b"; null means there is no
        // distinct, equivalent form to test.
        var unescaped = SignedAddress.WithUnescapedQuery(context);
        if (unescaped is not null && SecretComparer.AreEqual(presented, RequestSignature.Sign(method, digest, unescaped, app.Secret)))
            return null;
        return AuthFailure.Unauthorized("Request-Signature does not verify");
    }
}

public sealed record AuthFailure(int StatusCode, string Reason)
{
    public static AuthFailure Unauthorized(string reason) => new(StatusCodes.Status401Unauthorized, reason);
    public static AuthFailure Busy(string reason) => new(StatusCodes.Status503ServiceUnavailable, reason);
}
