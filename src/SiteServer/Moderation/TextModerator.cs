using System.Globalization;
using System.Text;

namespace SiteServer.Moderation;

public sealed record ModerationHit(ModerationVerdict Verdict, IReadOnlyList<string> Words);

public sealed record ModerationOutcome(ModerationVerdict Verdict, IReadOnlyList<ModerationHit> Hits);

/// <summary>
/// Checks a text against the word list. Text and words are normalised the same way
/// (compatibility forms, so full-width letters become ASCII, then lower case). Words of Latin
/// letters and digits match whole words only ("sb" does not hit "usb"); other words, CJK
/// above all, match anywhere, since CJK text has no spaces between words.
/// </summary>
public sealed class TextModerator
{
    private readonly IReadOnlyList<(ModerationWord Entry, string Normalised, bool WholeWord)> _words;

    public TextModerator(IEnumerable<ModerationWord> words) =>
        _words = words
            .Where(w => !string.IsNullOrWhiteSpace(w.Word))
            .Select(w => (w, Normalise(w.Word), Normalise(w.Word).All(IsLatinWordChar)))
            .ToList();

    public ModerationOutcome Check(string text)
    {
        var normalised = Normalise(text);
        var hits = _words
            .Where(w => w.WholeWord ? ContainsWholeWord(normalised, w.Normalised) : normalised.Contains(w.Normalised, StringComparison.Ordinal))
            .GroupBy(w => w.Entry.Verdict)
            .OrderBy(g => g.Key)
            .Select(g => new ModerationHit(g.Key, g.Select(w => w.Entry.Word).ToList()))
            .ToList();
        var verdict = hits.Any(h => h.Verdict == ModerationVerdict.NonCompliant) ? ModerationVerdict.NonCompliant
            : hits.Count > 0 ? ModerationVerdict.Suspect
            : ModerationVerdict.Compliant;
        return new ModerationOutcome(verdict, hits);
    }

    public static string Normalise(string text) =>
        text.Normalize(NormalizationForm.FormKC).ToLower(CultureInfo.InvariantCulture);

    private static bool IsLatinWordChar(char c) => c is (>= 'a' and <= 'z') or (>= '0' and <= '9');

    private static bool ContainsWholeWord(string text, string word)
    {
        for (var at = text.IndexOf(word, StringComparison.Ordinal); at >= 0; at = text.IndexOf(word, at + 1, StringComparison.Ordinal))
        {
            var end = at + word.Length;
            if ((at == 0 || !IsLatinWordChar(text[at - 1])) && (end == text.Length || !IsLatinWordChar(text[end])))
                return true;
        }
        return false;
    }
}
