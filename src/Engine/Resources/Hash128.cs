using System.Globalization;

namespace Engine;

/// <summary>A 128-bit version hash written as 32 hexadecimal digits (an MD5, for content bundles).</summary>
public readonly record struct Hash128(ulong high, ulong low)
{
    public bool isValid => high != 0 || low != 0;

    /// <summary>Reads 32 hexadecimal digits (either case); anything else gives the invalid, all-zero hash.</summary>
    public static Hash128 Parse(string? text) => TryParse(text, out var hash) ? hash : default;

    public static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32)
            return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)
            || !ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low))
            return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>The hash of these 16 bytes (big-endian, as an MD5 digest is written).</summary>
    public static Hash128 FromBytes(ReadOnlySpan<byte> digest)
    {
        if (digest.Length != 16)
            throw new ArgumentException("A 128-bit hash has 16 bytes.", nameof(digest));
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public override string ToString() => high.ToString("x16", CultureInfo.InvariantCulture) + low.ToString("x16", CultureInfo.InvariantCulture);
}
