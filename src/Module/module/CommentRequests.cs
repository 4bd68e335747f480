using System.Globalization;
using Quolm.Common;
using Quolm.Network.Http;

namespace Script.Module.DanMu;

/// <summary>
/// The content server's comment requests: a wall's feed and the posting of a comment, with the
/// <c>Authorization</c> and <c>TenantId</c> headers and the handset query keys. Query values are
/// percent-encoded, so no value (a wall id, a device name) can change what the address asks for.
/// </summary>
public static class CommentRequests
{
    public const string TEXT_TYPE = "TXT";
    public const int FEED_LIMIT = 100;

    /// <summary>GET of the newest comments of the wall <paramref name="poiId"/>.</summary>
    public static HttpRequest Feed(ContentServer server, string poiId, string deviceId, string phoneModel)
    {
        var path = string.Format(CultureInfo.InvariantCulture, ApiConfig.API_DANMU_COMMENTS_URL,
            Query(ApiConfig.SITE_ID), Query(poiId), FEED_LIMIT, Query(SystemInfo.operatingSystemType.ToString()), Query(deviceId), Query(phoneModel));
        return WithHeaders(new HttpRequest(server.BaseUrl + path), server);
    }

    /// <summary>POST ("post") of the record as one JSON object, UTF-8, "application/json".</summary>
    public static HttpRequest Post(ContentServer server, SendComment comment, string deviceId, string phoneModel)
    {
        var path = string.Format(CultureInfo.InvariantCulture, ApiConfig.API_SEND_DANMU_COMMENT_URL,
            Query(SystemInfo.operatingSystemType.ToString()), Query(deviceId), Query(phoneModel));
        var request = WithHeaders(new HttpRequest(server.BaseUrl + path), server);
        return request.Method("post", RequestBody.From(comment));
    }

    /// <summary>The server took the comment: status 200 with a body.</summary>
    public static bool IsAccepted(HttpResponse response) =>
        response.Error() is null && response.Status() == 200 && !string.IsNullOrEmpty(response.Body());

    private static HttpRequest WithHeaders(HttpRequest request, ContentServer server) =>
        request.AddHeader("Authorization", server.Authorization).AddHeader("TenantId", server.TenantId);

    private static string Query(string? value) => Uri.EscapeDataString(value ?? string.Empty);
}
