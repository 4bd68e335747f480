using System.Diagnostics;
using Device.World;
using Site;

namespace App.Screens;

/// <summary>
/// Generates the street's textures on worker threads from start-up on (tens of millions of texels), or reads them
/// from the cache that an earlier start wrote, so the host screen stays responsive and the street view opens without
/// a long wait.
/// </summary>
public sealed class StreetTexturePreparation
{
    private readonly Task<StreetTextureLibrary> _library;

    public StreetTexturePreparation(SiteDefinition site, StreetTextureCache? cache = null)
    {
        ArgumentNullException.ThrowIfNull(site);
        var clock = Stopwatch.StartNew();
        _library = Task.Run(() =>
        {
            var textureSet = new SiteTextureSet(site);
            var library = cache?.TryRead(textureSet);
            FromCache = library is not null;
            library ??= new StreetTextureLibrary(textureSet);
            Elapsed = clock.Elapsed;
            return library;
        });
        // Kept for the next start once the street can already use them.
        if (cache is not null)
            _ = _library.ContinueWith(t => { if (!FromCache) cache.Write(t.Result); }, CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
    }

    /// <summary>How long the textures took; zero until they are ready.</summary>
    public TimeSpan Elapsed { get; private set; }

    /// <summary>True when the textures were read from the cache rather than painted.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Why the generation failed, or null (also while it runs).</summary>
    public Exception? Failure => _library.IsFaulted ? _library.Exception!.GetBaseException() : null;

    /// <summary>The textures, once they are ready.</summary>
    public bool TryGet(out StreetTextureLibrary library)
    {
        if (!_library.IsCompletedSuccessfully)
        {
            library = null!;
            return false;
        }
        library = _library.Result;
        return true;
    }
}
