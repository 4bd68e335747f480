using Engine.Mathematics;

namespace Engine.Text;

/// <summary>Displayed text after markup is taken out, with the colour each character carries (null: the default).</summary>
public sealed class StyledText
{
    public StyledText(string text, IReadOnlyList<Color32?> colors)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Count != text.Length)
            throw new ArgumentException("one colour per character is needed", nameof(colors));
        Text = text;
        Colors = colors;
    }

    public static StyledText Plain(string text) => new(text, new Color32?[text.Length]);

    public string Text { get; }

    public IReadOnlyList<Color32?> Colors { get; }
}
