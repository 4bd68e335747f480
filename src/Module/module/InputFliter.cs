using System.Text.RegularExpressions;

namespace Script.Module.DanMu;

/// <summary>
/// The comment field's character filter: surrogate halves (so every character outside the basic multilingual plane,
/// most emoji among them) and the dingbats U+2702 to U+27B0 are refused. Each UTF-16 unit is judged alone.
/// </summary>
public sealed partial class InputFliter
{
    private readonly List<Regex> _patterns = [Surrogate(), Dingbat()];

    /// <summary>The character to insert: <paramref name="addedchar"/>, or '\0' (dropped by the field) when it is refused.</summary>
    public char ValidateInput(char addedchar)
    {
        if (_patterns.Count > 0 && BEmoji(addedchar.ToString()))
            return '\0';
        return addedchar;
    }

    /// <summary>True as soon as one pattern matches somewhere in <paramref name="s"/>.</summary>
    public bool BEmoji(string s)
    {
        foreach (var pattern in _patterns)
            if (pattern.IsMatch(s))
                return true;
        return false;
    }

    [GeneratedRegex(@"\p{Cs}")]
    private static partial Regex Surrogate();

    [GeneratedRegex("[\u2702-\u27B0]")]
    private static partial Regex Dingbat();
}
