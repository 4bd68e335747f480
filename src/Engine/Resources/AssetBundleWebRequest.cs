using Engine.Net;
using Engine.Tasks;

namespace Engine;

/// <summary>
/// Downloads a bundle through the bundle cache: with a valid version hash (the MD5 of the bundle's bytes) an
/// intact stored copy is used without a request; otherwise the request is sent, the bytes must hash to the
/// version hash (else no bundle: <see cref="WebRequestResult.DataProcessingError"/>), and a bundle that loads is
/// stored for next time. Without a valid hash nothing is checked or stored. Checking, parsing and storing run on a
/// worker thread; the templates are made and the result published on the thread that called <see cref="Send"/>.
/// Yield it from a timed task; a bundle is present exactly when <see cref="result"/> is Success.
/// </summary>
public sealed class AssetBundleWebRequest : CustomWait, IDisposable
{
    public const string HashMismatchError = "The bundle's bytes do not match its version hash";
    public const string NotABundleError = "The response is not a loadable bundle";

    private SynchronizationContext? _context;
    private volatile bool _isDone;
    private bool _sent;

    public AssetBundleWebRequest(WebRequest request, Hash128 hash)
    {
        webRequest = request ?? throw new ArgumentNullException(nameof(request));
        this.hash = hash;
    }

    public static AssetBundleWebRequest Get(string url, Hash128 hash) => new(WebRequest.Get(url), hash);

    /// <summary>The request: set its headers and body before <see cref="Send"/>.</summary>
    public WebRequest webRequest { get; }

    public Hash128 hash { get; }

    public string url => webRequest.url;

    public bool isDone => _isDone;

    public override bool KeepWaiting => !_isDone;

    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status of the download; 0 when served from the cache or when nothing answered.</summary>
    public long responseCode { get; private set; }

    public string? error { get; private set; }

    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Served from the bundle cache, with no request sent.</summary>
    public bool fromCache { get; private set; }

    /// <summary>0 to 1 while the bundle downloads (1 when done, or at once from the cache).</summary>
    public float downloadProgress => _isDone || fromCache ? 1f : _sent ? webRequest.downloadProgress : 0f;

    /// <summary>Raised once on the main thread when done; a handler added afterwards runs at once.</summary>
    public event Action<AssetBundleWebRequest>? completed
    {
        add
        {
            if (value is null)
                return;
            if (_isDone)
                value(this);
            else
                _completed += value;
        }
        remove => _completed -= value;
    }

    private Action<AssetBundleWebRequest>? _completed;

    public AssetBundleWebRequest Send()
    {
        if (_context is not null || _isDone)
            throw new InvalidOperationException($"The bundle request for {url} has already been sent.");
        _context = SynchronizationContext.Current ?? new SynchronizationContext();
        if (hash.isValid)
            _ = Task.Run(() => AssetBundleCache.TryRead(url, hash) is { } bytes ? AssetBundle.TryParse(bytes, BundleName) : null)
                .ContinueWith(t => Post(() => OnCacheLooked(t.IsCompletedSuccessfully ? t.Result : null)), TaskScheduler.Default);
        else
            Download();
        return this;
    }

    public void Dispose() => webRequest.Dispose();

    private string BundleName => Path.GetFileNameWithoutExtension(Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : url);

    private void OnCacheLooked(SharpGLTF.Schema2.ModelRoot? model)
    {
        if (model is not null && AssetBundle.FromModel(model, BundleName) is { } bundle)
        {
            fromCache = true;
            Finish(WebRequestResult.Success, 0, null, bundle);
            return;
        }
        Download();
    }

    private void Download()
    {
        _sent = true;
        webRequest.Send().completed += _ => OnDownloaded();
    }

    private void OnDownloaded()
    {
        var request = webRequest;
        if (request.result != WebRequestResult.Success)
        {
            Finish(request.result, request.responseCode, request.error ?? request.result.ToString(), null);
            return;
        }
        var bytes = request.downloadedBytes;
        var checkedHash = hash;
        _ = Task.Run(() => CheckAndParse(bytes, checkedHash))
            .ContinueWith(t => Post(() => OnParsed(t.IsCompletedSuccessfully ? t.Result : (null, NotABundleError))), TaskScheduler.Default);
    }

    private (SharpGLTF.Schema2.ModelRoot? Model, string? Problem) CheckAndParse(byte[] bytes, Hash128 expected)
    {
        if (expected.isValid && !AssetBundleCache.Matches(bytes, expected))
        {
            Log.Warning($"{HashMismatchError}: {url} (expected {expected}); not loaded.");
            return (null, HashMismatchError);
        }
        var model = AssetBundle.TryParse(bytes, BundleName);
        if (model is null)
            return (null, NotABundleError);
        if (expected.isValid)
            AssetBundleCache.Store(url, expected, bytes);
        return (model, null);
    }

    private void OnParsed((SharpGLTF.Schema2.ModelRoot? Model, string? Problem) parsed)
    {
        var bundle = parsed.Model is null ? null : AssetBundle.FromModel(parsed.Model, BundleName);
        if (bundle is null)
            Finish(WebRequestResult.DataProcessingError, webRequest.responseCode, parsed.Problem ?? NotABundleError, null);
        else
            Finish(WebRequestResult.Success, webRequest.responseCode, null, bundle);
    }

    private void Post(Action action) => _context!.Post(static state => ((Action)state!)(), action);

    private void Finish(WebRequestResult outcome, long code, string? problem, AssetBundle? bundle)
    {
        result = outcome;
        responseCode = code;
        error = problem;
        assetBundle = bundle;
        _isDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
