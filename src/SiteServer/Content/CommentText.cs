using System.Globalization;
using System.Text;

namespace SiteServer.Content;

/// <summary>
/// What the text of a comment may hold: something visible (not only white space and invisible
/// format characters such as zero-width spaces and joiners), and no control characters (CR, LF,
/// TAB and the rest), which would break the one-line rows the walls draw.
/// </summary>
public static class CommentText
{
    /// <summary>Null when the text is fine, else the reason.</summary>
    public static string? ContentError(string text)
    {
        var visible = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            if (category == UnicodeCategory.Control) return "comment must not contain control characters (CR, LF, TAB, ...)";
            if (!Rune.IsWhiteSpace(rune) && category != UnicodeCategory.Format) visible = true;
        }
        return visible ? null : "comment is blank: only white space or zero-width characters";
    }
}
