using System.Text.RegularExpressions;

namespace Script.Module.DanMu;

/// <summary>
/// Keeps emoji out of the comment input. Each UTF-16 code unit is judged alone, so both halves of a surrogate pair
/// are dropped and nothing outside the basic multilingual plane can be typed; the dingbats U+2702 to U+27B0 neither.
/// </summary>
public static class InputFliter
{
    private static readonly List<Regex> _patterns =
    [
        new Regex(@"\p{Cs}", RegexOptions.CultureInvariant),
        new Regex("[\u2702-\u27B0]", RegexOptions.CultureInvariant),
    ];

    /// <summary>The character to add for <paramref name="addedchar"/>: code 0 (dropped by the field) for an emoji.</summary>
    public static char ValidateInput(char addedchar)
    {
        if (_patterns.Count > 0 && BEmoji(addedchar.ToString()))
            return '\0';
        return addedchar;
    }

    /// <summary>True as soon as one pattern matches somewhere in <paramref name="s"/>, tried in list order.</summary>
    public static bool BEmoji(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        foreach (var pattern in _patterns)
        {
            if (pattern.IsMatch(s))
                return true;
        }
        return false;
    }
}
