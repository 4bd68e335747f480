/*
 * Turns a method, address and optional body into a request whose headers carry a digest of the
 * body and a signature over method, digest and address. Timestamp and request id default to the
 * current time and a new GUID, and the other optional parameters let a test replace single inputs
 * of the signing.
 */
using System.Globalization;
using System.Text;
using SiteServer.Security;

namespace SiteServer.Tests.Support;

/// <summary>Builds requests with the signed header set the way the module's client does.</summary>
public static class SignedRequests
{
    public static HttpRequestMessage Create(HttpMethod method, Uri address, string? body, CredentialPair app,
        DateTimeOffset? timestamp = null, string? requestId = null, string? digestOverride = null,
        string? secretOverride = null, string? appKeyOverride = null)
    {
        var bytes = Encoding.UTF8.GetBytes(body ?? "");
        // An overridden digest goes into both the header and the signature, so those two still
        // agree and only the body fails to match.
        var digest = digestOverride ?? RequestSignature.ContentDigest(bytes);
        var request = new HttpRequestMessage(method, address);
        // Content-MD5 is a content header in .NET, so even a request without a body gets an
        // empty content to carry it.
        request.Content = new ByteArrayContent(bytes);
        if (body is not null) request.Content.Headers.ContentType = new("application/json");
        request.Content.Headers.TryAddWithoutValidation("Content-MD5", digest);
        var headers = request.Headers;
        headers.TryAddWithoutValidation("Request-Origin", "Android");
        headers.TryAddWithoutValidation("App-Key", appKeyOverride ?? app.Key);
        headers.TryAddWithoutValidation("Request-Timestamp",
            (timestamp ?? DateTimeOffset.UtcNow).ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture));
        headers.TryAddWithoutValidation("Request-Uuid", requestId ?? Guid.NewGuid().ToString());
        headers.TryAddWithoutValidation("Accept", "application/json");
        headers.TryAddWithoutValidation("Signature-Headers", "");
        // Signs the address text exactly as the caller wrote it. A secretOverride changes this
        // value alone and leaves App-Key as it was.
        headers.TryAddWithoutValidation("Request-Signature",
            RequestSignature.Sign(method.Method, digest, address.OriginalString, secretOverride ?? app.Secret));
        headers.TryAddWithoutValidation("Package-Name", "com.verdane.spatia");
        return request;
    }
}
