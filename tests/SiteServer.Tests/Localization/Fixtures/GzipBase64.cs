using System.IO.Compression;

namespace SiteServer.Tests.Localization.Fixtures;

/// <summary>Compresses image bytes the way the phone does: one gzip member, then Base64.</summary>
public static class GzipBase64
{
    public static byte[] Gzip(byte[] bytes)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(bytes);
        return output.ToArray();
    }

    public static string Encode(byte[] bytes) => Convert.ToBase64String(Gzip(bytes));
}
