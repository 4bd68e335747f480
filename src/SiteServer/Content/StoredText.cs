using System.Text;

namespace SiteServer.Content;

/// <summary>
/// Text both stores can hold unchanged: well-formed UTF-16 (no lone surrogate) without NUL,
/// which PostgreSQL text columns refuse.
/// </summary>
public static class StoredText
{
    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);

    public static bool IsStorable(string text)
    {
        if (text.Contains('\0')) return false;
        try
        {
            Strict.GetByteCount(text);
            return true;
        }
        catch (EncoderFallbackException)
        {
            return false;
        }
    }
}
