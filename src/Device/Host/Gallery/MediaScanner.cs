using Device.Host.Java;
using Engine;
using Quolm.Platform.Java;

namespace Device.Host.Gallery;

/// <summary>One scan: the path asked for and the pictures found there (the path itself, or the files below a folder).</summary>
public sealed record MediaScan(string Path, IReadOnlyList<string> Pictures);

/// <summary>
/// "android.media.MediaScannerConnection": made with (context, client or null); the static scanFile(context, paths,
/// MIME types or null, listener or null) indexes each path. Every scan is logged and recorded, raises
/// <see cref="Scanned"/>, and, when a listener was given, calls its onScanCompleted(path, uri) on the host's UI thread
/// (uri null for a path that holds no picture, as the platform reports a failed scan).
/// </summary>
public sealed class MediaScanner(HostUiThread uiThread)
{
    public const string ClassName = "android.media.MediaScannerConnection";
    public const string ClientInterface = ClassName + "$MediaScannerConnectionClient";
    public const string ListenerInterface = ClassName + "$OnScanCompletedListener";

    private static readonly string[] PictureExtensions = [".jpg", ".jpeg", ".png"];
    private readonly List<MediaScan> _scans = [];
    private readonly object _gate = new();
    private int _lastMediaId;

    public event Action<MediaScan>? Scanned;

    public IReadOnlyList<MediaScan> Scans
    {
        get
        {
            lock (_gate)
                return _scans.ToArray();
        }
    }

    public void ScanFiles(string?[]? paths, AndroidJavaProxy? listener)
    {
        if (paths is null)
            throw new JavaThrowable("java.lang.NullPointerException", "paths is null");
        foreach (var path in paths)
        {
            if (path is null)
                continue;
            var scan = new MediaScan(path, PicturesAt(path));
            lock (_gate)
                _scans.Add(scan);
            Log.Info($"MediaScanner: scanned {path} ({scan.Pictures.Count} picture(s))");
            Scanned?.Invoke(scan);
            if (listener is not null)
            {
                var uri = scan.Pictures.Count > 0 ? new AndroidUri("content://media/external/images/media/" + Interlocked.Increment(ref _lastMediaId)) : null;
                uiThread.Post(() => listener.Invoke("onScanCompleted", [path, uri]));
            }
        }
    }

    private static IReadOnlyList<string> PicturesAt(string path)
    {
        try
        {
            if (File.Exists(path))
                return IsPicture(path) ? [Path.GetFullPath(path)] : [];
            if (Directory.Exists(path))
                return Directory.EnumerateFiles(path, "*", SearchOption.AllDirectories).Where(IsPicture).Order(StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MediaScanner: cannot read {path}: {ex.Message}");
        }
        return [];
    }

    private static bool IsPicture(string path) =>
        PictureExtensions.Contains(Path.GetExtension(path), StringComparer.OrdinalIgnoreCase);

    public void Register(JavaClassRegistry registry)
    {
        registry.Register(JavaClassDefinition.Interface(ClientInterface));
        registry.Register(JavaClassDefinition.Interface(ListenerInterface));
        registry.Register(new JavaClassDefinition(AndroidUri.ClassName)
            .Method<AndroidUri>("toString", JavaType.String, [], (u, _) => u.Text));
        registry.Register(new JavaClassDefinition(ClassName)
            .Constructor([AndroidClasses.ContextType, JavaType.Object(ClientInterface)], _ => new Connection())
            .StaticMethod("scanFile", [AndroidClasses.ContextType, JavaType.StringArray, JavaType.StringArray, JavaType.Object(ListenerInterface)],
                a => ScanFiles(a.StringArray(1), a.Proxy(3))));
    }

    private sealed class Connection : IJavaInstance
    {
        public string JavaClassName => ClassName;
    }
}

/// <summary>An android.net.Uri naming an indexed picture.</summary>
public sealed class AndroidUri(string text) : IJavaInstance
{
    public const string ClassName = "android.net.Uri";

    public string JavaClassName => ClassName;

    public string Text { get; } = text;
}
