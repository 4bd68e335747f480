namespace Engine.Text;

/// <summary>Where lines may break: after spaces, and before or after CJK characters.</summary>
internal static class LineBreaking
{
    public static bool IsSpace(int codePoint) => codePoint is ' ' or '\t' or 0x3000;

    public static bool IsCjk(int codePoint) => codePoint switch
    {
        >= 0x2E80 and <= 0x2FDF => true, // radicals
        >= 0x3000 and <= 0x303F => true, // CJK symbols and punctuation
        >= 0x3040 and <= 0x30FF => true, // kana
        >= 0x3100 and <= 0x31FF => true, // bopomofo, kana extensions
        >= 0x3400 and <= 0x4DBF => true, // extension A
        >= 0x4E00 and <= 0x9FFF => true, // unified ideographs
        >= 0xAC00 and <= 0xD7AF => true, // hangul
        >= 0xF900 and <= 0xFAFF => true, // compatibility ideographs
        >= 0xFF00 and <= 0xFFEF => true, // full-width forms
        >= 0x20000 and <= 0x3FFFF => true, // supplementary ideographs
        _ => false,
    };
}
