/*
 * Runs bundle downloads against a local HTTP server and checks when the cache on disk is used,
 * refused, filled or replaced. The constructor points storage at a temporary folder and starts a
 * server that replies with whatever _served holds. Load sends a request and steps engine frames
 * until it finishes. The tests then compare the result, the number of requests the server received
 * and the cache file for that address and hash.
 */
using System.Security.Cryptography;
using Engine.Net;

namespace Engine.Tests.Resources;

public sealed class BundleDownloadTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bundle-cache-").FullName;
    private readonly IDisposable _folders;
    private readonly EngineHost _host = EngineHost.CreateHeadless();
    private readonly byte[] _glb = GltfModels.ToolExport();
    /// <summary>
    /// Read by the server when it replies, not when it starts, so a test can change what the same
    /// address delivers between two loads.
    /// </summary>
    private byte[] _served;
    private readonly LocalHttpServer _server;

    public BundleDownloadTests()
    {
        _folders = StoragePaths.OverrideUnder(_root);
        _served = _glb;
        _server = new LocalHttpServer(request => request.Target.Contains("missing", StringComparison.Ordinal)
            ? ServerReply.Text(404, "Not Found", "no such bundle")
            : new ServerReply(200, "OK", _served, "model/gltf-binary"));
    }

    /// <summary>
    /// The server and host go first, so that they are done with the storage folder before the
    /// override is lifted and the folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _folders.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The version hash is the MD5 of the bundle's content, so a test can ask for exactly the bytes
    /// served or for different ones.
    /// </summary>
    private Hash128 Md5Of(byte[] bytes) => Hash128.FromBytes(MD5.HashData(bytes));

    /// <summary>Sends and runs frames until the request is done (waiting for the worker and the network, not timing them).</summary>
    private AssetBundleWebRequest Load(string path, Hash128 hash)
    {
        var request = AssetBundleWebRequest.Get(_server.Url(path), hash);
        request.webRequest.SetRequestHeader("Authorization", "Basic dGVzdA==");
        request.Send();
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The request finishes through work queued on the host's context, which needs StepFrame to
        // run. Each round waits up to 50 ms for such work and then steps anyway; the 30 second
        // limit turns a hang into a failed assertion.
        while (!request.isDone && DateTime.UtcNow < deadline)
        {
            SpinWait.SpinUntil(() => _host.Context.PendingCount > 0, TimeSpan.FromMilliseconds(50));
            _host.StepFrame();
        }
        Assert.True(request.isDone, "the bundle request never finished");
        return request;
    }

    [Fact]
    public void A_second_load_with_the_same_hash_comes_from_the_cache_without_a_request()
    {
        var hash = Md5Of(_glb);
        var first = Load("/bundles/box.glb", hash);

        Assert.Equal(WebRequestResult.Success, first.result);
        Assert.False(first.fromCache);
        Assert.Equal(200, first.responseCode);
        Assert.Equal(1f, first.downloadProgress);
        Assert.Equal(_glb.LongLength, first.webRequest.downloadedByteCount);
        Assert.NotNull(first.assetBundle!.LoadAsset<SceneObject>("Box"));
        // Single also fails if the first load sent more than one request.
        Assert.Equal("Basic dGVzdA==", _server.Received.Single().Header("Authorization"));

        var second = Load("/bundles/box.glb", hash);
        Assert.True(second.fromCache);
        Assert.Equal(WebRequestResult.Success, second.result);
        Assert.NotNull(second.assetBundle!.LoadAsset<SceneObject>("Box"));
        // Still the one request from the first load, so the second did not reach the server.
        Assert.Single(_server.Received);
    }

    /// <summary>
    /// The changed byte keeps the file's length, so a length check alone would let that case
    /// through. The tenth byte from the end lies well past the header.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "truncated", bytes => bytes[..(bytes.Length / 2)] },
        { "one byte changed", bytes => { var copy = (byte[])bytes.Clone(); copy[^10] ^= 0x55; return copy; } },
        { "emptied", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_cache_file_is_refused_and_the_bundle_fetched_again(string damage, Func<byte[], byte[]> spoil)
    {
        var hash = Md5Of(_glb);
        Load("/bundles/box.glb", hash);
        // The first load has written this entry; spoiling it in place leaves a file under the
        // right name with the wrong content.
        var path = AssetBundleCache.EntryPath(_server.Url("/bundles/box.glb"), hash);
        File.WriteAllBytes(path, spoil(File.ReadAllBytes(path)));

        var again = Load("/bundles/box.glb", hash);

        Assert.False(again.fromCache, damage);
        // One request for the first download and one for the replacement, after which the file
        // must hold the good bytes again.
        Assert.Equal(2, _server.Received.Count);
        Assert.NotNull(again.assetBundle);
        Assert.Equal(_glb, File.ReadAllBytes(path));
    }

    [Fact]
    public void Bytes_that_do_not_match_the_hash_are_refused_and_not_cached()
    {
        var expected = Md5Of(_glb);
        _served = GltfModels.Declared(); // a valid bundle, but not the version asked for

        var request = Load("/bundles/box.glb", expected);

        // The transfer itself succeeds here; the failure comes from comparing the received bytes
        // with the requested hash.
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Equal(AssetBundleWebRequest.HashMismatchError, request.error);
        Assert.Null(request.assetBundle);
        Assert.False(AssetBundleCache.IsCached(_server.Url("/bundles/box.glb"), expected));

        // The right bytes arrive on the next try.
        _served = _glb;
        Assert.NotNull(Load("/bundles/box.glb", expected).assetBundle);
    }

    [Fact]
    public void A_response_that_is_not_a_bundle_or_an_error_status_gives_no_bundle()
    {
        _served = "not a bundle"u8.ToArray();
        // The hash is taken from the garbage itself, so the hash check passes and the refusal has
        // to come from reading the bundle. A matching hash is therefore not enough to be cached.
        var garbage = Load("/bundles/box.glb", Md5Of(_served));
        Assert.Equal(WebRequestResult.DataProcessingError, garbage.result);
        Assert.Null(garbage.assetBundle);
        Assert.False(AssetBundleCache.IsCached(_server.Url("/bundles/box.glb"), Md5Of(_served)));

        var missing = Load("/bundles/missing.glb", Md5Of(_glb));
        Assert.Equal(WebRequestResult.ProtocolError, missing.result);
        Assert.Equal(404, missing.responseCode);
        Assert.Null(missing.assetBundle);
    }

    [Fact]
    public void Without_a_valid_hash_nothing_is_checked_or_stored()
    {
        // Parse turns malformed text into an invalid hash instead of throwing, and the default
        // value counts as invalid too.
        var first = Load("/bundles/box.glb", Hash128.Parse("not-a-hash"));
        var second = Load("/bundles/box.glb", default);

        Assert.NotNull(first.assetBundle);
        Assert.NotNull(second.assetBundle);
        Assert.Equal(2, _server.Received.Count);
        // The folder may not exist when nothing was stored, and EnumerateFiles would throw on it,
        // so its existence is tested first.
        Assert.False(Directory.Exists(AssetBundleCache.Folder) && Directory.EnumerateFiles(AssetBundleCache.Folder, "*.glb", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void A_new_version_replaces_the_older_one_of_the_same_address()
    {
        var url = _server.Url("/bundles/box.glb");
        // Both loads use one address with different hashes; storing the second must remove the
        // entry of the first.
        Load("/bundles/box.glb", Md5Of(_glb));
        _served = GltfModels.Declared();
        Load("/bundles/box.glb", Md5Of(_served));

        Assert.False(AssetBundleCache.IsCached(url, Md5Of(_glb)));
        Assert.True(AssetBundleCache.IsCached(url, Md5Of(_served)));
    }

    /// <summary>
    /// Upper and lower case are both accepted and print as lower case. The refused texts have 31
    /// digits, a final g, no characters, or are null.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Version_hashes_are_32_hexadecimal_digits(string? text, bool valid)
    {
        Assert.Equal(valid, Hash128.TryParse(text, out var hash));
        if (valid)
            Assert.Equal(text!.ToLowerInvariant(), hash.ToString());
    }
}
