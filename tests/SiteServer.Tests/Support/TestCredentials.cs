/*
 * Fills a set of credentials with cryptographically random strings of fixed lengths and alphabets,
 * so two servers in one test run have different keys unless a test copies them.
 */
using System.Security.Cryptography;
using SiteServer.Security;

namespace SiteServer.Tests.Support;

/// <summary>Fresh random credentials of the documented forms for each server under test.</summary>
public static class TestCredentials
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>
    /// PeloraAppKey comes out nine characters long: four lowercase letters on each side of an
    /// underscore.
    /// </summary>
    public static SiteCredentials Create() => new()
    {
        AppKey = Random(Alphanumeric, 16),
        AppSecret = Random(Alphanumeric, 32),
        TenantId = Guid.NewGuid().ToString(),
        PeloraAppKey = Random("abcdefghijklmnopqrstuvwxyz", 4) + "_" + Random("abcdefghijklmnopqrstuvwxyz", 4),
        PeloraSecretKey = Random(Alphanumeric, 20),
        BaiduAppId = Random("0123456789", 8),
        BaiduApiKey = Random(Alphanumeric, 24),
        BaiduSecretKey = Random(Alphanumeric, 32),
    };

    private static string Random(string alphabet, int length) => RandomNumberGenerator.GetString(alphabet, length);
}
