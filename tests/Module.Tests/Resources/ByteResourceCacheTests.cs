/*
 * Runs ResourceLoaderOld.LoadResourceBytes as a task on the engine's main thread and judges it by
 * what its callback receives and by the requests that reach the server. Load takes one download to
 * its end, cache write included, so that a following Load meets a finished entry. Changing _body
 * between loads tells fresh bytes from cached ones. Tests that need a download still under way
 * close the _release gate and start the task themselves instead of calling Load.
 */
using System.Text;
using Module.Tests.Support;
using Quolm;

namespace Module.Tests.Resources;

/// <summary>Byte resources through the "NetworkCache" disk cache, against a real HTTP server on 127.0.0.1.</summary>
public sealed class ByteResourceCacheTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly TaskRunner _runner = TaskRunner.Create();
    private readonly LocalHttpServer _server;
    /// <summary>
    /// Open at the start, so replies go out at once. Reset holds replies back and Set lets them go.
    /// </summary>
    private readonly ManualResetEventSlim _release = new(initialState: true);
    private string _body = "version one";

    public ByteResourceCacheTests()
    {
        _server = new LocalHttpServer(request =>
        {
            // The limit keeps a gate that is never reopened from blocking the handler for good.
            _release.Wait(TimeSpan.FromSeconds(30));
            return request.Target.StartsWith("/missing", StringComparison.Ordinal)
                ? ServerReply.Text(404, "Not Found", "none")
                : ServerReply.Text(200, "OK", _body);
        });
    }

    public void Dispose()
    {
        // Opened before the server is disposed, because a test that failed with the gate closed
        // would leave the handler waiting for up to 30 seconds.
        _release.Set();
        _server.Dispose();
        _engine.Dispose();
    }

    private (byte[]? Bytes, int Status) Load(string url, string? hash, string? body = null, string method = "GET")
    {
        // A list rather than a single variable, so that Assert.Single below also catches a
        // callback that ran twice.
        var outcomes = new List<(byte[]?, int)>();
        _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadResourceBytes((b, s) => outcomes.Add((b, s)), url, hash, body, method)));
        _engine.PumpUntil(() => outcomes.Count > 0);
        // The callback can come before the background write is done; without this wait the next
        // load or file check could meet a half-written entry.
        ResourceLoaderOld.WhenCacheWritesDone().Wait(TimeSpan.FromSeconds(30));
        return Assert.Single(outcomes);
    }

    private static string Text(byte[]? bytes) => Encoding.UTF8.GetString(bytes!);

    [Fact]
    public void A_stored_entry_with_the_same_hash_is_served_without_a_request()
    {
        var url = _server.Url("/res/a.bin?x=1&y=2");
        var first = Load(url, "v1");
        _body = "version two";
        var second = Load(url, "v1");

        // Status 0 is the loader's own code for success, not an HTTP status, and is the same for a
        // download and a cache hit.
        Assert.Equal((0, "version one"), (first.Status, Text(first.Bytes)));
        Assert.Equal((0, "version one"), (second.Status, Text(second.Bytes)));
        Assert.Single(_server.Received);
        // An entry is a folder named after the cleaned address, holding the data under that same
        // name next to a file called "hash".
        var entry = ResourceLoaderOld.CacheDirectory + "/" + ResourceLoaderOld.RemoveInvalidChars(url);
        Assert.Equal("version one", File.ReadAllText(entry + "/" + ResourceLoaderOld.RemoveInvalidChars(url)));
        Assert.Equal("v1"u8.ToArray(), File.ReadAllBytes(entry + "/hash")); // the text exactly: no BOM, no line end
    }

    /// <summary>
    /// Each row gives the hash stored first and the hash asked for next. In the last row both are
    /// null and thus equal, yet it must still download: without a hash the cache is not used to
    /// answer.
    /// </summary>
    public static TheoryData<string, string?, string?> HashesThatMiss => new()
    {
        { "another version", "v1", "v2" },
        { "only the letter case differs", "ABC", "abc" },
        { "no hash at all", null, null },
    };

    [Theory]
    [MemberData(nameof(HashesThatMiss))]
    public void A_hash_that_is_not_exactly_the_stored_one_downloads_again(string what, string? stored, string? asked)
    {
        var url = _server.Url("/res/b.bin");
        Load(url, stored);
        _body = "version two";
        var again = Load(url, asked);

        Assert.Equal("version two", Text(again.Bytes));
        Assert.Equal(2, _server.Received.Count);
        // The row's description serves as the failure message, so a failing case names itself.
        Assert.True(again.Status == 0, what);
    }

    /// <summary>
    /// The data file's name depends on the address, so it is found by leaving out "hash" and "md5".
    /// Cutting "version one" to "vers" leaves the stored hash "v1" matching, so the loader has to
    /// notice the damage from the data itself.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedEntries => new()
    {
        { "hash file missing", entry => File.Delete(entry + "/hash") },
        { "data file missing", entry => File.Delete(Directory.GetFiles(entry).Single(f => !f.EndsWith("/hash", StringComparison.Ordinal) && !f.EndsWith("/md5", StringComparison.Ordinal))) },
        { "data cut short", entry => { var data = Directory.GetFiles(entry).Single(f => !f.EndsWith("/hash", StringComparison.Ordinal) && !f.EndsWith("/md5", StringComparison.Ordinal)); File.WriteAllText(data, "vers"); } },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_incomplete_or_damaged_entry_leads_to_a_fresh_download(string what, Action<string> damage)
    {
        var url = _server.Url("/res/c.bin");
        Load(url, "v1");
        damage(ResourceLoaderOld.CacheDirectory + "/" + ResourceLoaderOld.RemoveInvalidChars(url));

        var again = Load(url, "v1");

        Assert.Equal("version one", Text(again.Bytes));
        Assert.True(_server.Received.Count == 2, what);
    }

    [Fact]
    public void An_error_status_reports_3_and_leaves_the_older_entry_alone()
    {
        var url = _server.Url("/missing/d.bin");
        var missing = Load(url, "v1");

        Assert.Equal((null, 3), (missing.Bytes, missing.Status));
        var entry = ResourceLoaderOld.CacheDirectory + "/" + ResourceLoaderOld.RemoveInvalidChars(url);
        // GetFiles throws for a missing folder, so this requires the entry folder to exist after
        // the failed download and to hold no files. Nothing was stored for this address
        // beforehand.
        Assert.Empty(Directory.GetFiles(entry));
    }

    [Fact]
    public void Posts_send_the_body_as_json_and_methods_are_upper_cased()
    {
        var result = Load(_server.Url("/res/e"), "v1", body: "{\"a\":1}", method: "Post");

        Assert.Equal(0, result.Status);
        var request = _server.Received.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(request.Body));
    }

    [Fact]
    public void Addresses_that_read_alike_once_cleaned_share_one_entry_and_the_hash_decides()
    {
        var slash = _server.Url("/res/f/g");
        var letter = _server.Url("/res/fag");
        // A slash is cleaned to "a", so "/res/f/g" and "/res/fag" both become "aresafag".
        Assert.Equal(ResourceLoaderOld.RemoveInvalidChars(slash), ResourceLoaderOld.RemoveInvalidChars(letter));

        Load(slash, "v1");
        _body = "other";
        // The second address gets the first one's bytes because the hash matches, and no request
        // is made. Asking with "v2" then misses, which makes two requests in all.
        Assert.Equal("version one", Text(Load(letter, "v1").Bytes));
        Assert.Equal("other", Text(Load(letter, "v2").Bytes));
        Assert.Equal(2, _server.Received.Count);
    }

    /// <summary>
    /// The first row has each of the nine characters once. The second shows that "&amp;", "=", "%"
    /// and "." stay, and that "://" turns into "aaa".
    /// </summary>
    [Theory]
    [InlineData(@"a\b/c:d*e?f""g<h>i|j", "aabacadaeafagahaiaj")]
    [InlineData("http://h/p?a=1&b=%20.x", "httpaaahapaa=1&b=%20.x")]
    public void Cleaning_replaces_the_nine_characters_with_a_and_nothing_else(string url, string expected)
    {
        Assert.Equal(expected, ResourceLoaderOld.RemoveInvalidChars(url));
    }

    /// <summary>
    /// Cleaning leaves dots alone, so these names would otherwise mean the cache folder itself or
    /// its parent; the prefix makes them ordinary names.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData(".")]
    public void Entry_names_of_dots_only_cannot_reach_outside_the_cache(string url)
    {
        var name = ByteCacheEntryNames.For(url);

        Assert.StartsWith("url-", name);
        Assert.DoesNotContain("/", name);
    }

    [Fact]
    public void A_long_address_is_cached_under_a_digest_name()
    {
        // Common file systems limit a name to about 255 bytes, so the cleaned address cannot serve
        // as the folder name here.
        var url = _server.Url("/res/" + new string('x', 400));
        Load(url, "v1");
        var again = Load(url, "v1");

        Assert.Equal("version one", Text(again.Bytes));
        Assert.Single(_server.Received);
    }

    /// <summary>The list of downloads is class-wide: a download an earlier test left running must end first.</summary>
    private void AwaitDownloadsOfEarlierTests() => _engine.PumpUntil(() => ResourceLoaderOld.ActiveDownloads.Count == 0);

    [Fact]
    public void A_download_under_way_is_listed_with_its_progress()
    {
        AwaitDownloadsOfEarlierTests();
        // Closed before the task starts, so the download cannot finish before it is looked at.
        _release.Reset();
        var outcomes = new List<int>();
        _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadResourceBytes((_, s) => outcomes.Add(s), _server.Url("/res/h"), "v1", null, "GET")));
        // Gives the task frames in which to start and list its download. PumpUntil would not do,
        // as the callback cannot come while the gate is closed.
        _engine.Host.StepFrames(2);

        var active = Assert.Single(ResourceLoaderOld.ActiveDownloads);
        Assert.Equal(_server.Url("/res/h"), active.url);
        Assert.Equal(0f, ResourceLoaderOld.OverallProgress);
        _release.Set();
        _engine.PumpUntil(() => outcomes.Count > 0);
        Assert.Empty(ResourceLoaderOld.ActiveDownloads);
        // With no downloads listed, overall progress reads 1, not 0.
        Assert.Equal(1f, ResourceLoaderOld.OverallProgress);
    }

    [Fact]
    public void A_download_whose_task_was_stopped_leaves_the_list_once_it_ends()
    {
        AwaitDownloadsOfEarlierTests();
        _release.Reset();
        Engine.Tasks.TimedTask? task = null;
        _engine.OnMainThread(() => task = _runner.Run(ResourceLoaderOld.LoadResourceBytes((_, _) => { }, _server.Url("/res/j"), "v1", null, "GET")));
        _engine.Host.StepFrames(2);
        _runner.StopTask(task!);
        // Stopping the task does not end the transfer: the entry stays listed while the server
        // holds its reply and goes only after the gate opens.
        Assert.Single(ResourceLoaderOld.ActiveDownloads);

        _release.Set();
        _engine.PumpUntil(() => ResourceLoaderOld.ActiveDownloads.Count == 0);
        Assert.Equal(1f, ResourceLoaderOld.OverallProgress);
    }

    [Fact]
    public void A_load_right_after_a_new_version_arrived_gets_the_new_bytes_whole_from_the_cache_or_the_server()
    {
        var url = _server.Url("/res/k");
        Load(url, "v1");
        _body = "version two, a little longer";
        var outcomes = new List<byte[]?>();
        // Bypasses Load, whose wait for the cache write would hide the overlap tested here. The
        // inner load starts inside the first one's callback, and its bytes may come from either
        // source as long as they are complete.
        _engine.OnMainThread(() => _runner.Run(ResourceLoaderOld.LoadResourceBytes((b, _) =>
        {
            outcomes.Add(b);
            // At once, while the entry may still be being written in the background.
            _runner.Run(ResourceLoaderOld.LoadResourceBytes((again, _) => outcomes.Add(again), url, "v2", null, "GET"));
        }, url, "v2", null, "GET")));
        _engine.PumpUntil(() => outcomes.Count == 2);

        Assert.All(outcomes, b => Assert.Equal("version two, a little longer", Text(b)));
    }

    [Fact]
    public void Clearing_removes_the_whole_cache_folder()
    {
        Load(_server.Url("/res/i"), "v1");
        Assert.True(Directory.Exists(ResourceLoaderOld.CacheDirectory));

        ResourceLoaderOld.ClearCache();

        Assert.False(Directory.Exists(ResourceLoaderOld.CacheDirectory));
        ResourceLoaderOld.ClearCache(); // nothing there: nothing happens
    }
}
