using System.IO.Compression;

namespace Quolm.XRSession;

/// <summary>Gzip of whole buffers: one gzip member (RFC 1952) at the default level, and back. Errors reach the caller.</summary>
public static class CompressUtil
{
    /// <summary>GZipStream's bytes at its default level; an empty input still gives a member (GZipStream alone writes nothing).</summary>
    public static byte[] CompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var compressor = new GzipFrameCompressor();
        return compressor.Compress(bytes).ToArray();
    }

    /// <summary>The bytes inside a gzip stream; <see cref="InvalidDataException"/> when it is not one.</summary>
    public static byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, writable: false);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
