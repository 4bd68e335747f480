using System.Buffers.Binary;
using System.IO.Compression;

namespace SiteServer.Localization.Imaging;

public enum ImageDecodeError { None, NotBase64, NotGzip, TooSmall, TooLarge }

/// <summary>
/// Turns the request's Base64 text into exactly width × height luminance bytes. Decompression
/// stops one byte past the expected size, so a gzip bomb costs no more memory than a valid image.
/// The data must be one gzip member: its trailer, the last four bytes, gives the size of all of it.
/// </summary>
public static class GzipImageDecoder
{
    public static ImageDecodeError TryDecode(string base64, int width, int height, out GrayImage? image)
    {
        image = null;
        int expected = checked(width * height);
        var compressed = new byte[base64.Length / 4 * 3 + 3];
        if (base64.Length == 0 || !Convert.TryFromBase64String(base64, compressed, out int compressedLength))
            return ImageDecodeError.NotBase64;
        if (compressedLength < 18 || compressed[0] != 0x1f || compressed[1] != 0x8b || compressed[2] != 8)
            return ImageDecodeError.NotGzip;

        var pixels = new byte[expected];
        try
        {
            using var gzip = new GZipStream(new MemoryStream(compressed, 0, compressedLength, writable: false), CompressionMode.Decompress);
            int filled = gzip.ReadAtLeast(pixels, expected, throwOnEndOfStream: false);
            if (filled < expected) return ImageDecodeError.TooSmall;
            // Reading on to the end also makes the inflater check the trailer's CRC and length.
            Span<byte> probe = stackalloc byte[1];
            if (gzip.Read(probe) > 0) return ImageDecodeError.TooLarge;
        }
        catch (InvalidDataException)
        {
            return ImageDecodeError.NotGzip;
        }
        // The inflater accepts a cut-off trailer and reads on into further members; neither is one member.
        if (BinaryPrimitives.ReadUInt32LittleEndian(compressed.AsSpan(compressedLength - 4, 4)) != (uint)expected)
            return ImageDecodeError.NotGzip;
        image = new GrayImage(width, height, pixels);
        return ImageDecodeError.None;
    }
}
