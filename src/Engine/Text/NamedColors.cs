/*
 * Turns the text of a colour value into a Color32. Text starting with '#' is checked as hex,
 * widened to eight digits and split into bytes; other text is looked up in a fixed table of names.
 * Text that matches neither gives false and a default colour instead of an exception.
 */
using System.Globalization;
using Engine.Mathematics;

namespace Engine.Text;

/// <summary>The colour values accepted by colour tags: #RGB, #RGBA, #RRGGBB, #RRGGBBAA, or a name.</summary>
public static class NamedColors
{
    /// <summary>
    /// The comparer ignores case, so "Red" and "RED" find the same entry.
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = new(0x00, 0xFF, 0xFF, 0xFF),
        ["black"] = new(0x00, 0x00, 0x00, 0xFF),
        ["blue"] = new(0x00, 0x00, 0xFF, 0xFF),
        ["brown"] = new(0xA5, 0x2A, 0x2A, 0xFF),
        ["cyan"] = new(0x00, 0xFF, 0xFF, 0xFF),
        ["darkblue"] = new(0x00, 0x00, 0xA0, 0xFF),
        ["fuchsia"] = new(0xFF, 0x00, 0xFF, 0xFF),
        ["green"] = new(0x00, 0x80, 0x00, 0xFF),
        ["grey"] = new(0x80, 0x80, 0x80, 0xFF),
        ["gray"] = new(0x80, 0x80, 0x80, 0xFF),
        ["lightblue"] = new(0xAD, 0xD8, 0xE6, 0xFF),
        ["lime"] = new(0x00, 0xFF, 0x00, 0xFF),
        ["magenta"] = new(0xFF, 0x00, 0xFF, 0xFF),
        ["maroon"] = new(0x80, 0x00, 0x00, 0xFF),
        ["navy"] = new(0x00, 0x00, 0x80, 0xFF),
        ["olive"] = new(0x80, 0x80, 0x00, 0xFF),
        ["orange"] = new(0xFF, 0xA5, 0x00, 0xFF),
        ["purple"] = new(0x80, 0x00, 0x80, 0xFF),
        ["red"] = new(0xFF, 0x00, 0x00, 0xFF),
        ["silver"] = new(0xC0, 0xC0, 0xC0, 0xFF),
        ["teal"] = new(0x00, 0x80, 0x80, 0xFF),
        ["white"] = new(0xFF, 0xFF, 0xFF, 0xFF),
        ["yellow"] = new(0xFF, 0xFF, 0x00, 0xFF),
    };

    public static bool TryParse(string text, out Color32 color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
            return false;
        if (text[0] != '#')
            return s_names.TryGetValue(text, out color);

        var hex = text[1..];
        // Length is checked because five or seven digits would also parse as hex. The style admits
        // no sign, space or 0x prefix, and passing here means the later Parse cannot throw.
        if (hex.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return false;
        // Short forms double each digit: "F80" becomes "FF8800", then "FF8800FF" once opaque alpha
        // is added.
        if (hex.Length <= 4)
            hex = string.Concat(hex.Select(c => new string(c, 2)));
        if (hex.Length == 6)
            hex += "FF";
        var value = uint.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }
}
