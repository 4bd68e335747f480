/*
 * Reinterprets 32-byte descriptors as four words each in one flat array, so comparing two takes
 * four XORs and bit counts. HammingLshIndex reads that array directly, using the same stride.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace SiteServer.Localization.Matching;

/// <summary>256-bit descriptors as four 64-bit words each, for fast Hamming distances.</summary>
public sealed class PackedDescriptors
{
    public const int Words = 4;

    public PackedDescriptors(byte[] descriptors)
    {
        // A partial descriptor would shift the count, so it is refused; an empty array passes and
        // gives Count 0.
        if (descriptors.Length % 32 != 0) throw new ArgumentException("Descriptors are 32 bytes each.", nameof(descriptors));
        // ToArray copies, so later changes to the byte array don't reach Data: 64 bytes become 8
        // words, Count 2.
        Data = MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray();
    }

    public ulong[] Data { get; }

    public int Count => Data.Length / Words;

    public ReadOnlySpan<ulong> this[int index] => Data.AsSpan(index * Words, Words);

    public static int Distance(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b) =>
        BitOperations.PopCount(a[0] ^ b[0]) + BitOperations.PopCount(a[1] ^ b[1])
        + BitOperations.PopCount(a[2] ^ b[2]) + BitOperations.PopCount(a[3] ^ b[3]);

    public int Distance(int index, ReadOnlySpan<ulong> query)
    {
        int o = index * Words;
        var d = Data;
        return BitOperations.PopCount(d[o] ^ query[0]) + BitOperations.PopCount(d[o + 1] ^ query[1])
            + BitOperations.PopCount(d[o + 2] ^ query[2]) + BitOperations.PopCount(d[o + 3] ^ query[3]);
    }
}
