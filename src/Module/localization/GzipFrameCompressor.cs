using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Quolm.XRSession;

/// <summary>
/// Gzip of one buffer at a time into an output buffer kept between calls, so a steady stream of frames of one size
/// allocates nothing. It drives the runtime's own zlib through its native entry points, which need no managed
/// objects, with the parameters and output chunks GZipStream uses at its default level, so the bytes are GZipStream's;
/// where those entry points cannot be reached it falls back to GZipStream over a kept memory stream. The output is
/// always one gzip member (RFC 1952), for empty input too. Not for two threads at once.
/// </summary>
public sealed class GzipFrameCompressor : IDisposable
{
    /// <summary>The member of no bytes: header, an empty final block, CRC 0 and length 0.</summary>
    private static ReadOnlySpan<byte> EmptyMember => [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    private byte[] _output = [];
    private int _length;
    private readonly MemoryStream _fallback = new();
    private bool _disposed;

    /// <summary>False when the native compressor could not be reached and GZipStream does the work.</summary>
    public bool UsesNativeCompressor => NativeDeflate.Available;

    /// <summary>The last result; valid until the next call.</summary>
    public ReadOnlySpan<byte> Compressed => _output.AsSpan(0, _length);

    /// <summary>The last result as memory over the kept buffer; valid until the next call.</summary>
    public ReadOnlyMemory<byte> CompressedMemory => _output.AsMemory(0, _length);

    /// <summary>Compresses <paramref name="input"/>; the result stays in <see cref="Compressed"/> until the next call.</summary>
    public ReadOnlySpan<byte> Compress(ReadOnlySpan<byte> input)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var bound = GzipBound(input.Length);
        if (_output.Length < bound)
            _output = new byte[bound];
        _length = NativeDeflate.Available && NativeDeflate.TryGzip(input, _output, out var written) ? written : FallbackGzip(input);
        return Compressed;
    }

    /// <summary>An upper bound of the gzip size of <paramref name="length"/> bytes (stored blocks in the worst case, header and trailer).</summary>
    public static int GzipBound(int length) => checked(length + (length >> 3) + (length >> 6) + 64);

    public void Dispose()
    {
        _disposed = true;
        _fallback.Dispose();
    }

    private int FallbackGzip(ReadOnlySpan<byte> input)
    {
        _fallback.SetLength(0);
        using (var gzip = new GZipStream(_fallback, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(input);
        // GZipStream writes nothing at all for no input.
        if (_fallback.Length == 0)
            _fallback.Write(EmptyMember);
        var length = (int)_fallback.Length;
        if (_output.Length < length)
            _output = new byte[length];
        _fallback.GetBuffer().AsSpan(0, length).CopyTo(_output);
        return length;
    }

    /// <summary>The runtime's zlib entry points (System.IO.Compression.Native), used the way DeflateStream uses them.</summary>
    private static unsafe class NativeDeflate
    {
        private const string Library = "libSystem.IO.Compression.Native";
        private const int Deflated = 8;
        private const int GzipWindowBits = 31; // 15-bit window, gzip header and trailer
        private const int DefaultMemLevel = 8;
        private const int DefaultStrategy = 0;
        private const int DefaultCompression = -1;
        private const int Finish = 4;
        private const int Ok = 0;
        private const int StreamEnd = 1;
        private const int NoFlush = 0;
        // DeflateStream's buffer: zlib's block decisions depend on the output room it is given, so the same room
        // gives the same bytes.
        private const int OutputChunk = 8192;

        public static readonly bool Available = Probe();

        [StructLayout(LayoutKind.Sequential)]
        private struct ZStream
        {
            public byte* nextIn;
            public byte* nextOut;
            public byte* msg;
            public void* internalState;
            public uint availIn;
            public uint availOut;
        }

        [DllImport(Library, EntryPoint = "CompressionNative_DeflateInit2_")]
        private static extern int DeflateInit2(ZStream* stream, int level, int method, int windowBits, int memLevel, int strategy);

        [DllImport(Library, EntryPoint = "CompressionNative_Deflate")]
        private static extern int Deflate(ZStream* stream, int flush);

        [DllImport(Library, EntryPoint = "CompressionNative_DeflateEnd")]
        private static extern int DeflateEnd(ZStream* stream);

        public static bool TryGzip(ReadOnlySpan<byte> input, Span<byte> output, out int written)
        {
            written = 0;
            ZStream stream = default;
            if (DeflateInit2(&stream, DefaultCompression, Deflated, GzipWindowBits, DefaultMemLevel, DefaultStrategy) != Ok)
                return false;
            try
            {
                fixed (byte* inPtr = input)
                fixed (byte* outPtr = output)
                {
                    // An empty span may give a null pointer; zlib accepts it with nothing available.
                    stream.nextIn = inPtr;
                    stream.availIn = (uint)input.Length;
                    var used = 0;
                    while (stream.availIn > 0)
                    {
                        if (!Step(&stream, outPtr, output.Length, ref used, NoFlush, out _))
                            return false;
                    }
                    int result;
                    do
                    {
                        if (!Step(&stream, outPtr, output.Length, ref used, Finish, out result))
                            return false;
                    }
                    while (result != StreamEnd);
                    written = used;
                    return true;
                }
            }
            finally
            {
                // Frees zlib's state; its error code only reports a stream zlib never set up, nothing to act on here.
                _ = DeflateEnd(&stream);
            }
        }

        // One call with at most one chunk of output room; false when zlib fails or the output buffer is full.
        private static bool Step(ZStream* stream, byte* output, int capacity, ref int used, int flush, out int result)
        {
            result = Ok;
            var room = Math.Min(OutputChunk, capacity - used);
            if (room <= 0)
                return false;
            stream->nextOut = output + used;
            stream->availOut = (uint)room;
            result = Deflate(stream, flush);
            used += room - (int)stream->availOut;
            return result is Ok or StreamEnd;
        }

        private static bool Probe()
        {
            try
            {
                Span<byte> output = stackalloc byte[64];
                return TryGzip([], output, out _);
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
            {
                return false;
            }
        }
    }
}
