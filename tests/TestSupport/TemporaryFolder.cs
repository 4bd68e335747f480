using Engine;

namespace TestSupport;

/// <summary>A fresh folder under /tmp, deleted with everything in it on dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder(string prefix = "engine-test-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    /// <summary>Writes <paramref name="contents"/> to the file <paramref name="name"/> in the folder and answers its path.</summary>
    public string Write(string name, string contents)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, contents);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Already gone, or a file still held open: the system's temporary folder is cleaned anyway.
        }
    }
}

/// <summary>Temporary data, cache and pictures folders in effect for the test's async flow.</summary>
public sealed class TemporaryStorage : IDisposable
{
    private readonly TemporaryFolder _root = new("engine-storage-");
    private readonly IDisposable _override;

    public TemporaryStorage()
    {
        _override = StoragePaths.OverrideUnder(_root.Path);
    }

    public string Root => _root.Path;

    public string DataFolder => System.IO.Path.Combine(_root.Path, "data");

    public void Dispose()
    {
        _override.Dispose();
        _root.Dispose();
    }
}
