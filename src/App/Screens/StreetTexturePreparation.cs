using System.Diagnostics;
using Device.World;
using Site;

namespace App.Screens;

/// <summary>
/// Generates the street's textures on worker threads from start-up on (tens of millions of texels), so the host
/// screen stays responsive and the street view opens without a long wait.
/// </summary>
public sealed class StreetTexturePreparation
{
    private readonly Task<StreetTextureLibrary> _library;

    public StreetTexturePreparation(SiteDefinition site)
    {
        ArgumentNullException.ThrowIfNull(site);
        var clock = Stopwatch.StartNew();
        _library = Task.Run(() =>
        {
            var library = new StreetTextureLibrary(new SiteTextureSet(site));
            Elapsed = clock.Elapsed;
            return library;
        });
    }

    /// <summary>How long the textures took; zero until they are ready.</summary>
    public TimeSpan Elapsed { get; private set; }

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
