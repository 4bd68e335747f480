namespace Engine.Tests.Storage;

/// <summary>A fresh folder under /tmp, deleted with everything in it on dispose.</summary>
public sealed class TemporaryFolder : IDisposable
{
    public TemporaryFolder(string prefix = "engine-test-")
    {
        Path = Directory.CreateTempSubdirectory(prefix).FullName;
    }

    public string Path { get; }

    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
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
