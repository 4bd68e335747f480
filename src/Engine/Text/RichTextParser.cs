using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// Takes colour markup out of text: <c>&lt;color=#FF9B1C&gt;显示&lt;/color&gt;</c> colours the enclosed
/// characters (tags nest). A tag that is unknown, has a bad colour, or has no partner is not markup:
/// it stays in the text and is drawn as written.
/// </summary>
public static class RichTextParser
{
    private const string ClosingTag = "</color>";
    private const string OpeningPrefix = "<color=";

    public static StyledText Parse(string markup)
    {
        ArgumentNullException.ThrowIfNull(markup);
        var tags = FindTags(markup);
        var paired = PairTags(tags);

        var text = new System.Text.StringBuilder(markup.Length);
        var colors = new List<Color32?>(markup.Length);
        var active = new Stack<Color32>();
        var next = 0;
        for (var i = 0; i < markup.Length;)
        {
            if (next < paired.Count && paired[next].Start == i)
            {
                var tag = paired[next++];
                if (tag.IsClosing)
                    active.Pop();
                else
                    active.Push(tag.Color);
                i += tag.Length;
                continue;
            }
            text.Append(markup[i]);
            colors.Add(active.Count > 0 ? active.Peek() : null);
            i++;
        }
        return new StyledText(text.ToString(), colors);
    }

    private readonly record struct Tag(int Start, int Length, bool IsClosing, Color32 Color);

    private static List<Tag> FindTags(string markup)
    {
        var tags = new List<Tag>();
        for (var i = markup.IndexOf('<'); i >= 0; i = markup.IndexOf('<', i + 1))
        {
            if (string.Compare(markup, i, ClosingTag, 0, ClosingTag.Length, StringComparison.OrdinalIgnoreCase) == 0)
            {
                tags.Add(new Tag(i, ClosingTag.Length, true, default));
                continue;
            }
            if (string.Compare(markup, i, OpeningPrefix, 0, OpeningPrefix.Length, StringComparison.OrdinalIgnoreCase) != 0)
                continue;
            var end = markup.IndexOf('>', i + OpeningPrefix.Length);
            if (end < 0)
                continue;
            var value = markup[(i + OpeningPrefix.Length)..end].Trim().Trim('"', '\'');
            if (value.Contains('<') || !NamedColors.TryParse(value, out var color))
                continue;
            tags.Add(new Tag(i, end - i + 1, false, color));
        }
        return tags;
    }

    // Keeps only tags that open and close each other; stray ones are left as text.
    private static List<Tag> PairTags(List<Tag> tags)
    {
        var keep = new bool[tags.Count];
        var open = new Stack<int>();
        for (var i = 0; i < tags.Count; i++)
        {
            if (!tags[i].IsClosing)
                open.Push(i);
            else if (open.Count > 0)
            {
                keep[open.Pop()] = true;
                keep[i] = true;
            }
        }
        return tags.Where((_, i) => keep[i]).ToList();
    }
}
