namespace Engine.Net;

/// <summary>
/// The one HttpClient of the process. Pooled connections are recycled every few minutes so DNS
/// changes are seen; cookies are off (requests carry their own headers); time-outs are per request.
/// </summary>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create);

    public static HttpClient Instance => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = true,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
