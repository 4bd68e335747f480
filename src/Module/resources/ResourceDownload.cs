namespace Quolm;

/// <summary>One download of the loader under way: its address and how far it is.</summary>
public sealed class ResourceDownload
{
    private readonly Func<float> _progress;
    private readonly Func<long> _received;
    private readonly Func<bool> _isDone;

    internal ResourceDownload(string url, Func<float> progress, Func<long> received, Func<bool> isDone)
    {
        this.url = url;
        _progress = progress;
        _received = received;
        _isDone = isDone;
    }

    /// <summary>Finished (also when the task that waited for it was stopped).</summary>
    public bool isDone => _isDone();

    public string url { get; }

    /// <summary>0 to 1 of the announced length (0 while the length is unknown).</summary>
    public float progress => _progress();

    public long receivedBytes => _received();
}

/// <summary>The loader's downloads under way (main thread only).</summary>
internal static class DownloadBoard
{
    private static readonly List<ResourceDownload> s_active = new();

    /// <summary>The downloads not finished yet; finished ones whose task was stopped before it could say so are dropped here.</summary>
    public static IReadOnlyList<ResourceDownload> Active
    {
        get
        {
            s_active.RemoveAll(d => d.isDone);
            return s_active;
        }
    }

    public static float OverallProgress
    {
        get
        {
            s_active.RemoveAll(d => d.isDone);
            if (s_active.Count == 0)
                return 1f;
            var sum = 0f;
            foreach (var download in s_active)
                sum += download.progress;
            return sum / s_active.Count;
        }
    }

    public static ResourceDownload Track(string url, Func<float> progress, Func<long> received, Func<bool> isDone)
    {
        var download = new ResourceDownload(url, progress, received, isDone);
        s_active.Add(download);
        return download;
    }

    public static void Untrack(ResourceDownload download) => s_active.Remove(download);
}
