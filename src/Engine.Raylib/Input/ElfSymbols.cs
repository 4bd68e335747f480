/*
 * Looks up function names in an ELF file by walking its section headers, then the entries of each
 * symbol table, taking each name from the string table linked to that section. MouseButtonEvents
 * subtracts one value found here from a live address to get the load address, then adds another to
 * reach a function that is not exported. Names without a match are absent from the result, so the
 * caller checks for each.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Raylib.Input;

/// <summary>
/// Reads the symbol tables (.symtab and .dynsym) of a 64-bit little-endian ELF shared library: the offsets of
/// named functions inside it, including those the library keeps to itself.
/// </summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;
    private const uint DynSym = 11;
    private static readonly byte[] Magic = [0x7F, (byte)'E', (byte)'L', (byte)'F'];

    /// <summary>The values (offsets from the load address) of <paramref name="names"/> found in <paramref name="path"/>.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        // The fixed offsets below hold only for the 64-bit (byte 4 = 2), little-endian (byte 5 =
        // 1) layout; other files give an empty result.
        if (span.Length < 64 || !span[..4].SequenceEqual(Magic) || span[4] != 2 || span[5] != 1)
            return found;
        var sectionOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        int sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        int sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = names.ToHashSet(StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span.Slice((int)(sectionOffset + (long)i * sectionSize), sectionSize);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(header[4..]);
            if (type is not (SymTab or DynSym))
                continue;
            var offset = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var size = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var entrySize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]);
            // A symbol table's link field is the index of the section holding its names.
            var strings = span.Slice((int)(sectionOffset + (long)link * sectionSize), sectionSize);
            var stringsOffset = (int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..]);
            // An entry size of 0 would never advance, so it skips the table.
            for (var at = offset; entrySize > 0 && at + entrySize <= offset + size; at += entrySize)
            {
                var symbol = span.Slice(at, entrySize);
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                // Imported symbols carry value 0 and have no offset in this library.
                if (value == 0)
                    continue;
                var nameStart = stringsOffset + (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var nameLength = span[nameStart..].IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(span.Slice(nameStart, nameLength));
                // A name may be in both tables; the first value met is kept.
                if (wanted.Contains(name))
                    found.TryAdd(name, value);
            }
        }
        return found;
    }
}
