using System.Text;

namespace SiteServer.Security;

/// <summary>The HTTP Basic form of a key and secret: "Basic " + Base64(UTF-8 "key:secret").</summary>
public static class BasicAuthorization
{
    private const string Prefix = "Basic ";

    public static string Format(CredentialPair pair) =>
        Prefix + Convert.ToBase64String(Encoding.UTF8.GetBytes(pair.Key + ":" + pair.Secret));

    /// <summary>Reads an <c>Authorization</c> value; null when it is not a well-formed Basic value.</summary>
    public static CredentialPair? Parse(string? headerValue)
    {
        if (headerValue is null || !headerValue.StartsWith(Prefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var encoded = headerValue.AsSpan(Prefix.Length).Trim();
        var buffer = new byte[(encoded.Length * 3 + 3) / 4];
        if (!Convert.TryFromBase64Chars(encoded, buffer, out var length)) return null;
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
        var colon = text.IndexOf(':');
        return colon < 0 ? null : new CredentialPair(text[..colon], text[(colon + 1)..]);
    }

    /// <summary>True when the header carries exactly the expected pair (constant-time).</summary>
    public static bool Matches(string? headerValue, CredentialPair expected)
    {
        var presented = Parse(headerValue);
        if (presented is null) return false;
        // Both comparisons always run, so a right key with a wrong secret takes as long as neither.
        var keyOk = SecretComparer.AreEqual(presented.Key, expected.Key);
        var secretOk = SecretComparer.AreEqual(presented.Secret, expected.Secret);
        return keyOk & secretOk;
    }
}
