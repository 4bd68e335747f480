using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quolm.Common;

/// <summary>
/// The service settings shared by the whole process, written once by the XR session at start, and the
/// authorization values built from them. The secret is used only inside the Basic value and as the
/// HMAC key; it is never logged.
/// </summary>
public static class CommonConfig
{
    private static string? appKey;
    private static string? appSecret;
    private static string? tenantId;
    private static string? poiBaseUrl;
    private static string? siteId;
    private static string? checkSupportBaseUrl;
    private static bool bEnableSignature;

    public static string? AppKey
    {
        get => appKey;
        set => appKey = value;
    }

    public static string? AppSecret
    {
        get => appSecret;
        set => appSecret = value;
    }

    public static bool EnableSignature
    {
        get => bEnableSignature;
        set => bEnableSignature = value;
    }

    public static string? TenantId
    {
        set => tenantId = value;
    }

    public static string? PoiBaseUrl
    {
        set => poiBaseUrl = value;
    }

    public static string? SiteId
    {
        set => siteId = value;
    }

    public static string? CheckSupportBaseUrl
    {
        set => checkSupportBaseUrl = value;
    }

    // Stored for later readers; nothing in this class reads them.
    internal static (string? TenantId, string? PoiBaseUrl, string? SiteId, string? CheckSupportBaseUrl) StoredValues =>
        (tenantId, poiBaseUrl, siteId, checkSupportBaseUrl);

    public static string GetAuthorization() => BasicAuthorization.For(appKey, appSecret);

    public static string GetTimeStamp1970() => TimeStamp1970.Now(TimeProvider.System);

    /// <summary>
    /// The Request-Signature value: Base64 of HMAC-SHA256(secret) over "METHOD\n" (for POST, GET, PUT and
    /// DELETE only, exact case), "md5\n" (when given) and the full address as requested.
    /// </summary>
    public static string generateSignature(string? method, string? md5, string url, string secret)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(secret);
        var text = new StringBuilder();
        if (method is "POST" or "GET" or "PUT" or "DELETE")
            text.Append(method).Append('\n');
        if (!string.IsNullOrEmpty(md5))
            text.Append(md5).Append('\n');
        text.Append(url);
        var signed = text.ToString();
        // Method, digest and address only: no secret in this line.
        Log.Info("generateSignature:" + signed);
        var mac = HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(signed));
        return Convert.ToBase64String(mac);
    }
}
