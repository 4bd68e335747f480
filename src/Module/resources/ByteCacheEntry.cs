using System.Security.Cryptography;
using System.Text;

namespace Quolm;

/// <summary>
/// One entry of the byte-resource cache: folder N under the cache directory holding the data file N (the body
/// as received) and the file "hash" (the caller's version text, UTF-8, no line end). N is the address with
/// \ / : * ? " &lt; &gt; | replaced by a; a name the file system cannot hold as one plain folder name (only dots,
/// or longer than <see cref="MaxNameBytes"/> bytes) is replaced by a digest of the address, so no entry
/// leaves the cache directory and long addresses are cached too.
/// A third file, "md5", holds the digest of the data as written: an entry whose data no longer matches it
/// (cut short or damaged on disk) is not served. Writes replace each file through a temporary name, the hash
/// file last and after the old one was removed, so a reader never takes new data for the old version.
/// </summary>
internal sealed class ByteCacheEntry
{
    public const int MaxNameBytes = 200;
    public const string HashFileName = "hash";
    public const string DigestFileName = "md5";
    public const int ReadAttempts = 10;
    public static readonly TimeSpan ReadRetryDelay = TimeSpan.FromMilliseconds(300);

    private static readonly object s_writesGate = new();
    private static readonly List<Task> s_writes = new();

    private ByteCacheEntry(string folder, string name)
    {
        Folder = folder;
        DataPath = folder + "/" + name;
        HashPath = folder + "/" + HashFileName;
    }

    public string Folder { get; }
    public string DataPath { get; }
    public string HashPath { get; }

    public enum ReadOutcome { Served, Missing, Unreadable }

    public static ByteCacheEntry For(string cacheDirectory, string url)
    {
        var name = EntryName(url);
        return new ByteCacheEntry(cacheDirectory + "/" + name, name);
    }

    public static string EntryName(string url)
    {
        var name = ResourceLoaderOld.RemoveInvalidChars(url);
        if (name.Trim('.').Length == 0 || Encoding.UTF8.GetByteCount(name) > MaxNameBytes || name.Contains('\0'))
            return "url-" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)));
        return name;
    }

    /// <summary>
    /// The stored bytes when the entry is valid for <paramref name="hash"/>. Missing: no valid entry (also when
    /// the folder had to be made, or the data does not match its digest; an absent hash matches nothing).
    /// Unreadable: a file kept failing to read.
    /// </summary>
    public ReadOutcome TryRead(string? hash, out byte[]? bytes)
    {
        bytes = null;
        try
        {
            if (!Directory.Exists(Folder))
            {
                Directory.CreateDirectory(Folder);
                return ReadOutcome.Missing;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ReadOutcome.Missing;
        }
        if (hash is null || !File.Exists(DataPath) || !File.Exists(HashPath))
            return ReadOutcome.Missing;
        if (!TryReadRetrying(() => File.ReadAllText(HashPath, Encoding.UTF8), out var stored))
            return ReadOutcome.Unreadable;
        if (!string.Equals(stored, hash, StringComparison.Ordinal))
            return ReadOutcome.Missing;
        if (!TryReadRetrying(() => File.ReadAllBytes(DataPath), out var data))
            return ReadOutcome.Unreadable;
        if (File.Exists(Folder + "/" + DigestFileName)
            && (!TryReadRetrying(() => File.ReadAllText(Folder + "/" + DigestFileName), out var digest) || digest != Digest(data!)))
            return ReadOutcome.Missing;
        bytes = data;
        return ReadOutcome.Served;
    }

    /// <summary>Writes the entry on a worker task; failures are swallowed (the entry then stays invalid).</summary>
    public static void WriteInBackground(string dataPath, string hashPath, string hash, byte[] bytes)
    {
        var write = Task.Run(() =>
        {
            try
            {
                var folder = Path.GetDirectoryName(dataPath)!;
                Directory.CreateDirectory(folder);
                File.Delete(hashPath);
                Replace(dataPath, bytes);
                Replace(folder + "/" + DigestFileName, Encoding.UTF8.GetBytes(Digest(bytes)));
                Replace(hashPath, Encoding.UTF8.GetBytes(hash));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // Nothing to report: the entry is incomplete, and the validity rule downloads it again next time.
            }
        });
        lock (s_writesGate)
        {
            s_writes.RemoveAll(t => t.IsCompleted);
            s_writes.Add(write);
        }
    }

    public static Task WhenWritesDone()
    {
        lock (s_writesGate)
            return Task.WhenAll(s_writes.ToArray());
    }

    public static void WaitForWrites() => WhenWritesDone().GetAwaiter().GetResult();

    private static void Replace(string path, byte[] bytes)
    {
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
                File.Delete(temporary);
        }
    }

    private static string Digest(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>
    /// Reads, waiting <see cref="ReadRetryDelay"/> after each I/O error (a write of the entry may hold the file),
    /// at most <see cref="ReadAttempts"/> times; any other error ends at once.
    /// </summary>
    private static bool TryReadRetrying<T>(Func<T> read, out T? value)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                value = read();
                return true;
            }
            catch (FileNotFoundException)
            {
                value = default;
                return false;
            }
            catch (IOException) when (attempt < ReadAttempts)
            {
                Thread.Sleep(ReadRetryDelay);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                value = default;
                return false;
            }
        }
    }
}

/// <summary>The entry folder name the byte cache uses for an address.</summary>
public static class ByteCacheEntryNames
{
    public static string For(string url) => ByteCacheEntry.EntryName(url);
}
