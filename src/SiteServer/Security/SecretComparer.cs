using System.Security.Cryptography;
using System.Text;

namespace SiteServer.Security;

/// <summary>
/// Compares a presented value with the expected one in constant time. Both sides are hashed
/// first so that neither the content nor the length of the secret shows in the timing.
/// </summary>
public static class SecretComparer
{
    public static bool AreEqual(string? presented, string expected)
    {
        if (presented is null) return false;
        Span<byte> a = stackalloc byte[32];
        Span<byte> b = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(presented), a);
        SHA256.HashData(Encoding.UTF8.GetBytes(expected), b);
        return CryptographicOperations.FixedTimeEquals(a, b);
    }
}
