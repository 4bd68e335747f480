using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Gives a finished file its final name only if that name is still free, in one atomic step, so
/// concurrent first starts agree on one file and no reader ever sees a half-written one.
/// </summary>
internal static partial class ExclusiveFilePublisher
{
    private const int AlreadyExists = 17; // EEXIST on Linux and macOS

    /// <summary>True when <paramref name="finished"/> now also lives at <paramref name="destination"/>; false when that was taken.</summary>
    public static bool TryPublish(string finished, string destination)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(finished, destination, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(destination))
            {
                return false;
            }
        }

        // link(2) fails with EEXIST instead of replacing; File.Move checks and renames in two steps.
        if (Link(finished, destination) == 0)
            return true;
        var errno = Marshal.GetLastPInvokeError();
        if (errno == AlreadyExists)
            return false;
        throw new IOException($"Could not create {destination} (errno {errno}).");
    }

    [LibraryImport("libc", EntryPoint = "link", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Link(string existingPath, string newPath);
}
