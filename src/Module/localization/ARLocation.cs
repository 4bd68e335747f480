using System.Security.Cryptography;
using System.Text;

namespace Quolm.XRSession;

/// <summary>The localization client. This part holds the body digest used by the signed header set.</summary>
public partial class ARLocation
{
    /// <summary>
    /// The Content-MD5 value of a body: Base64 of the UTF-8 bytes of the 32-digit lower-case hexadecimal
    /// MD5 text (not of the 16 raw digest bytes); always 44 characters.
    /// </summary>
    public static string CreateMD5Hash(byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var hex = Convert.ToHexStringLower(MD5.HashData(input));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(hex));
    }
}
