using Engine.Mathematics;

namespace Engine.Text;

/// <summary>
/// The text and the style values that scene text (<see cref="Rendering.TextRenderer"/>) and UI text
/// (<see cref="UI.Text"/>) share, with one rule for each: a font size of 0 draws nothing and takes no
/// room, a negative one is refused; a missing font is the default font.
/// </summary>
public readonly record struct TextStyle(string Text, Font? Font, int FontSize, float LineSpacing, bool RichText)
{
    public static TextStyle WithFontSize(int fontSize) => new(string.Empty, null, CheckFontSize(fontSize), 1f, true);

    public Font FontOrDefault => Font ?? Engine.Text.Font.Default;

    public bool DrawsNothing => FontSize == 0;

    public static int CheckFontSize(int fontSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(fontSize, nameof(fontSize));
        return fontSize;
    }

    public TextLayoutOptions LayoutOptions(HorizontalAlignment horizontal, Color color, float? wrapWidth = null) => new()
    {
        FontSize = FontSize,
        Horizontal = horizontal,
        WrapWidth = wrapWidth,
        LineSpacing = LineSpacing,
        RichText = RichText,
        Color = color,
    };
}
