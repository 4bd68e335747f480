using Engine;
using Engine.Rendering;

namespace Quolm.Platform.Host;

/// <summary>The host's gallery-saving plug-in: stores a picture as a file in a named album of the photo gallery.</summary>
public interface IGallerySaver
{
    /// <summary>
    /// Saves <paramref name="texture"/> as <paramref name="fileName"/> in <paramref name="album"/>; the extension picks
    /// the encoding (".png" PNG, anything else JPEG). Reports once, before returning, whether it saved and where.
    /// </summary>
    void SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?>? onSaved = null);
}

/// <summary>
/// Where the module finds the gallery plug-in. The application installs it once; tests scope their own with
/// <see cref="Use"/> for the current async flow. Absent means the handset has no gallery plug-in.
/// </summary>
public static class GalleryPlugin
{
    private static readonly AsyncLocal<IGallerySaver?> s_scoped = new();
    private static IGallerySaver? s_installed;

    public static IGallerySaver? Current => s_scoped.Value ?? s_installed;

    public static void Install(IGallerySaver? saver) => s_installed = saver;

    public static IDisposable Use(IGallerySaver saver)
    {
        ArgumentNullException.ThrowIfNull(saver);
        return FlowOverride.Set(s_scoped, saver);
    }
}
