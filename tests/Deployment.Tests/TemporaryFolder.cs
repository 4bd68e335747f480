/*
 * Gives a test its own uniquely named folder, which the constructor creates, File and Write use as
 * their base, and Dispose removes.
 */
namespace Deployment.Tests;

/// <summary>A fresh folder under /tmp, deleted with everything in it on dispose.</summary>
public sealed class TemporaryFolder(string prefix = "deployment-test-") : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>
    /// Joins the parts without creating anything. System.IO is spelled out because this class has
    /// its own Path and File members.
    /// </summary>
    public string File(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string name, string contents)
    {
        var path = File(name);
        System.IO.File.WriteAllText(path, contents);
        return path;
    }

    public void Dispose()
    {
        // A folder that is already gone counts as cleaned up; other failures still reach the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
