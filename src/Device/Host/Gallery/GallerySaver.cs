using Engine;
using Engine.Rendering;
using Quolm.Platform.Host;

namespace Device.Host.Gallery;

/// <summary>
/// The gallery-saving plug-in: writes the picture into Pictures/&lt;album&gt;, JPEG unless the name ends in ".png". An
/// existing file is never overwritten: the new picture gets " (1)", " (2)", ... before its extension. The file appears
/// whole (written beside it, then renamed). Refused names and write failures are logged and reported as not saved.
/// <paramref name="createFile"/> opens the temporary file (a file system of the caller's, such as a full disk).
/// </summary>
public sealed class GallerySaver(Func<string> picturesFolder, int jpegQuality = 90, Func<string, Stream>? createFile = null) : IGallerySaver
{
    public event Action<string>? Saved;

    public void SaveImageToGallery(Texture2D texture, string album, string fileName, Action<bool, string?>? onSaved = null)
    {
        string? path = null;
        try
        {
            ArgumentNullException.ThrowIfNull(texture);
            path = FreePath(GalleryPaths.PictureFile(picturesFolder(), album, fileName));
            var bytes = Path.GetExtension(path).Equals(".png", StringComparison.OrdinalIgnoreCase)
                ? texture.EncodeToPNG()
                : texture.EncodeToJPG(jpegQuality);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (createFile is null)
                PreferenceFile.WriteAtomically(path, bytes);
            else
                PreferenceFile.WriteAtomically(path, bytes, createFile);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Gallery: picture '{fileName}' not saved in album '{album}': {ex.Message}");
            onSaved?.Invoke(false, null);
            return;
        }
        Log.Info($"Gallery: saved {path}");
        Saved?.Invoke(path);
        onSaved?.Invoke(true, path);
    }

    private static string FreePath(string path)
    {
        if (!File.Exists(path))
            return path;
        var folder = Path.GetDirectoryName(path)!;
        var stem = Path.GetFileNameWithoutExtension(path);
        var extension = Path.GetExtension(path);
        for (var n = 1; ; n++)
        {
            var candidate = Path.Combine(folder, $"{stem} ({n}){extension}");
            if (!File.Exists(candidate))
                return candidate;
        }
    }
}
