namespace Device.Host.Gallery;

/// <summary>
/// Where a picture of an album goes: Pictures/&lt;album&gt;/&lt;file&gt;. Album and file names come from callers, so each
/// must be one plain name: no separators, no "." or "..", no control characters; the result is checked to lie inside
/// the Pictures folder.
/// </summary>
public static class GalleryPaths
{
    public static string PictureFile(string picturesFolder, string album, string fileName)
    {
        var root = Path.GetFullPath(picturesFolder);
        var path = Path.GetFullPath(Path.Combine(root, PlainName(album, nameof(album)), PlainName(fileName, nameof(fileName))));
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!path.StartsWith(rootWithSeparator, StringComparison.Ordinal))
            throw new ArgumentException($"'{album}/{fileName}' leaves the Pictures folder.");
        return path;
    }

    private static string PlainName(string name, string what)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Trim() != name
            || name.IndexOfAny(['/', '\\']) >= 0 || name.Any(char.IsControl) || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"'{name}' is not a plain {what}.", what);
        return name;
    }
}
