/*
 * Builds the addresses, bodies and messages with which tests call the wall, feed, comment and POI
 * routes. The address helpers return text to pass to Get, while CommentJson feeds PostJson;
 * PostCommentAsync joins building and sending for the common case. Credentials come from the
 * running server passed in, so a request only fits that server.
 */
using System.Net.Http.Json;
using System.Text;

namespace SiteServer.Tests.Support;

/// <summary>The content requests as the module sends them (Authorization + TenantId).</summary>
public static class ContentRequests
{
    public const string Walls = "/api/bullet-screen-discovery/v1/bullet-screens/discovery";
    public const string Feed = "/api/bullet-screen-discovery/v1/bullet-screens/comments";
    public const string Post = "/api/bullet-screen-discovery/v2/bullet-screens/comments?OS=Android&deviceId=dev-1&phoneModel=HUAWEI%20P40";
    public const string Wall1 = "wall-hevin-01";
    public const string Wall2 = "wall-hevin-02";

    /// <summary>
    /// The invariant culture keeps the decimal point: 1.5 must become posX=1.5, where some cultures
    /// would write 1,5.
    /// </summary>
    public static string WallDiscovery(double x, double y, double z, double threshold = 80) =>
        FormattableString.Invariant($"{Walls}?siteId=hevin&siteModelId=marrow&posX={x}&posY={y}&posZ={z}&threshold={threshold}&OS=Android&deviceId=dev-1&phoneModel=P40");

    public static string PoiDiscovery(double x, double y, double z, double threshold = 80) =>
        FormattableString.Invariant($"/api/poi-discovery/v1/sites/hevin/marrow/pois?&OS=Android&posX={x}&posY={y}&posZ={z}&threshold={threshold}&deviceId=dev-1&phoneModel=P40");

    /// <summary>
    /// The id goes into the query unescaped, so pass only characters that are valid there.
    /// </summary>
    public static string FeedOf(string poiId, int limit = 100) =>
        $"{Feed}?siteId=hevin&poiId={poiId}&limit={limit}&OS=Android&deviceId=dev-1&phoneModel=P40";

    /// <summary>
    /// withTenant: false leaves out the TenantId header but keeps valid credentials, to test that
    /// header alone. The caller disposes the message.
    /// </summary>
    public static HttpRequestMessage Get(RunningServer server, string pathAndQuery, bool withTenant = true)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, pathAndQuery) { Headers = { Authorization = server.ContentBasic() } };
        if (withTenant) request.Headers.Add("TenantId", server.Credentials.TenantId);
        return request;
    }

    public static HttpRequestMessage PostJson(RunningServer server, string json, string path = Post)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Headers = { Authorization = server.ContentBasic() },
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("TenantId", server.Credentials.TenantId);
        return request;
    }

    /// <summary>
    /// The anonymous object's member names become the JSON names, so renaming one changes the
    /// request. Values are escaped but not checked, so tests can pass unacceptable ones.
    /// </summary>
    public static string CommentJson(string comment, string color = "BLUE", string screenId = Wall1, string type = "TXT", string userId = "user-1") =>
        System.Text.Json.JsonSerializer.Serialize(new { screenId, screenName = "Teahouse comment wall", type, comment, color, userId });

    /// <summary>
    /// The request is disposed once the answer is in; the response belongs to the caller.
    /// </summary>
    public static async Task<HttpResponseMessage> PostCommentAsync(RunningServer server, string comment, string color = "BLUE")
    {
        using var request = PostJson(server, CommentJson(comment, color));
        return await server.Client.SendAsync(request);
    }

    /// <summary>
    /// A body of JSON null would come back as null despite the return type.
    /// </summary>
    public static async Task<T> ReadAsync<T>(HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<T>())!;
}
