/*
 * Keeps one identifier per data folder by returning the valid one stored there, or else generating
 * and storing a new one.
 */
using System.Security.Cryptography;

namespace Engine;

/// <summary>The per-install device identifier: 32 lower-case hex digits in a file of the data folder.</summary>
internal static class DeviceIdentifierFile
{
    public static string ReadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, DeviceInfo.DeviceIdFileName);
        var existing = TryRead(path);
        if (existing is not null)
            return existing;

        // 16 random bytes give 32 lower-case hex digits, the form IsValid demands when the file is
        // read back.
        var created = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var bytes = System.Text.Encoding.ASCII.GetBytes(created);
        // A file present here normally failed TryRead's check, so it is replaced instead of
        // winning as the first file.
        if (File.Exists(path))
        {
            Log.Warning($"Device identifier file {path} is not a valid identifier; a new one was generated.");
            PreferenceFile.WriteAtomically(path, bytes);
            return created;
        }
        return PublishFirst(path, bytes) ?? created;
    }

    // Two processes starting together must end up with one identifier: the first file wins.
    private static string? PublishFirst(string path, byte[] bytes)
    {
        // The GUID keeps processes that start together from writing the same temporary file.
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            // Null tells ReadOrCreate that its own identifier was published; otherwise the
            // winner's is read.
            return ExclusiveFilePublisher.TryPublish(temporary, path) ? null : TryRead(path);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    public static bool IsValid(string text) =>
        text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private static string? TryRead(string path)
    {
        if (!File.Exists(path))
            return null;
        // Trimming lets a trailing newline pass the exact length check.
        var text = File.ReadAllText(path).Trim();
        return IsValid(text) ? text : null;
    }
}
