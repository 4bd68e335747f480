// Compiled into every test project (tests/Directory.Build.props), not into the TestSupport library.
using System.Runtime.CompilerServices;

namespace TestSupport;

/// <summary>
/// Keeps the tests out of the user's cache folder: before any test runs, XDG_CACHE_HOME points at the test run's
/// own folder, so the localization map (about 150 MB, a minute to build) and anything else cached goes there. The
/// test command (scripts/test.sh) makes one folder per run, shared by the test projects, and removes it afterwards
/// (<see cref="RunVariable"/>); a test project run on its own gets a folder of its own, removed when it ends.
/// </summary>
public static class TestCacheFolder
{
    public const string RunVariable = "COMMENTWALL_TEST_CACHE";

    public static string Path { get; private set; } = string.Empty;

#pragma warning disable CA2255 // set up before the first test, in every test assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void PointCacheAtTheTestRun()
    {
        var shared = Environment.GetEnvironmentVariable(RunVariable);
        if (!string.IsNullOrEmpty(shared) && System.IO.Path.IsPathRooted(shared))
        {
            Directory.CreateDirectory(shared);
            Path = shared;
        }
        else
        {
            Path = Directory.CreateTempSubdirectory("commentwall-test-cache-").FullName;
            var own = Path;
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                try
                {
                    Directory.Delete(own, recursive: true);
                }
                catch (IOException)
                {
                    // Still in use by a child process; the system's temporary folder is cleaned in time.
                }
            };
        }
        Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path);
    }
}
