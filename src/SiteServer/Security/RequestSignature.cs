using System.Security.Cryptography;
using System.Text;

namespace SiteServer.Security;

/// <summary>
/// The digest and signature of the signed header set: <c>Content-MD5</c> is Base64 of the
/// 32-character lower-hex MD5 text of the body; <c>Request-Signature</c> is Base64 of
/// HMAC-SHA256(secret, method "\n" digest "\n" url), where the method and the digest lines are
/// left out when the method is not one of the four names or the digest is empty.
/// </summary>
public static class RequestSignature
{
    private static readonly string[] SignedMethods = ["POST", "GET", "PUT", "DELETE"];

    public static string ContentDigest(ReadOnlySpan<byte> body)
    {
        var hex = Convert.ToHexStringLower(MD5.HashData(body));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(hex));
    }

    public static string StringToSign(string? method, string? digest, string url)
    {
        var text = new StringBuilder();
        if (method is not null && SignedMethods.Contains(method, StringComparer.Ordinal))
            text.Append(method).Append('\n');
        if (!string.IsNullOrEmpty(digest)) text.Append(digest).Append('\n');
        return text.Append(url).ToString();
    }

    public static string Sign(string? method, string? digest, string url, string secret)
    {
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret),
            Encoding.UTF8.GetBytes(StringToSign(method, digest, url)));
        return Convert.ToBase64String(mac);
    }
}
