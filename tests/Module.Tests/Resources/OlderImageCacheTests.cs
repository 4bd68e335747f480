/*
 * Checks Quolm.ResourceManager.AsyncImageDownload through its shared Instance, against a server
 * that answers each request with the same 3 by 3 picture. One test reads the query and headers of
 * the request that arrived; the other covers a call before Init and lookups after destruction. The
 * key and secret in CommonConfig are static, so the constructor sets them and Dispose puts the
 * earlier values back.
 */
using Engine;
using Module.Tests.Support;
using Quolm.Common;
using OlderCache = Quolm.ResourceManager.AsyncImageDownload;

namespace Module.Tests.Resources;

/// <summary>The older image cache: the handset's details in the query and the signed-service headers.</summary>
public sealed class OlderImageCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly LocalHttpServer _server;
    private readonly byte[] _picture = new Engine.Rendering.Texture2D(3, 3).EncodeToPNG();
    /// <summary>
    /// Field initialisers run before the constructor body, so these two fields hold the values from
    /// before the test overwrote them.
    /// </summary>
    private readonly string? _previousKey = CommonConfig.AppKey;
    private readonly string? _previousSecret = CommonConfig.AppSecret;

    public OlderImageCacheTests()
    {
        _server = new LocalHttpServer(_ => new ServerReply(200, "OK", _picture, "image/png"));
        CommonConfig.AppKey = "app-key";
        CommonConfig.AppSecret = "app-secret";
    }

    public void Dispose()
    {
        CommonConfig.AppKey = _previousKey;
        CommonConfig.AppSecret = _previousSecret;
        _server.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void Pictures_are_asked_for_with_the_handsets_details_and_the_service_headers()
    {
        using var log = Log.Capture();
        var cache = OlderCache.Instance;
        cache.Init();
        var told = new List<bool>();
        // The address already has a query, so the handset's details must be joined with "&" and
        // not with a second "?".
        var url = _server.Url("/pic.png?size=s");
        _engine.OnMainThread(() => cache.LoadAsyncImage(url, (ok, _) => told.Add(ok)));
        _engine.PumpUntil(() => told.Count == 1);

        var request = _server.Received.Single();
        Assert.StartsWith("/pic.png?size=s&deviceId=", request.Target);
        Assert.Contains("&OS=Android&phoneName=", request.Target);
        Assert.Contains("&phoneModel=" + Uri.EscapeDataString(DeviceInfo.deviceModel), request.Target);
        Assert.Equal(CommonConfig.GetAuthorization(), request.Header("Authorization"));
        Assert.Equal("app-key", request.Header("App-Key"));
        Assert.Equal("Android", request.Header("Request-Origin"));
        Assert.True(log.Contains("AsyncImageDownload URL: " + url + "&deviceId="));
        Assert.Equal([true], told);
        // The lookup uses the address as the caller gave it, without the added details.
        Assert.True(cache.TryGetSprint2D(url, out var sprite) && sprite!.rect.width == 3);
    }

    [Fact]
    public void Before_its_initialisation_a_request_is_refused_and_after_destruction_nothing_is_answered()
    {
        var cache = OlderCache.Instance;
        var told = new List<bool>();
        // Init has not run and no frame is pumped, so the refusal must arrive inside the call.
        cache.LoadAsyncImage(_server.Url("/a.png"), (ok, _) => told.Add(ok));
        Assert.Equal([false], told);
        Assert.Empty(_server.Received);

        cache.Init();
        _engine.OnMainThread(() => cache.LoadAsyncImage(_server.Url("/a.png"), (ok, _) => told.Add(ok)));
        // The count of two includes the refusal recorded above.
        _engine.PumpUntil(() => told.Count == 2);
        EngineObject.DestroyImmediate(cache.sceneObject);

        Assert.False(cache.TryGetTexture(_server.Url("/a.png"), out _));
        Assert.NotSame(cache, OlderCache.Instance);
    }
}
