using Engine.Mathematics;

namespace Engine.Text;

/// <summary>How to lay text out. Sizes are layout pixels; a null box or wrap width means unbounded.</summary>
public sealed record TextLayoutOptions
{
    /// <summary>Pixels per em.</summary>
    public float FontSize { get; init; } = 32f;

    public HorizontalAlignment Horizontal { get; init; } = HorizontalAlignment.Left;

    public VerticalAlignment Vertical { get; init; } = VerticalAlignment.Top;

    /// <summary>The box the text is aligned in; without one the box is the text's own size.</summary>
    public float? BoxWidth { get; init; }

    public float? BoxHeight { get; init; }

    /// <summary>Lines longer than this break: at spaces in Latin text, between any two CJK characters.</summary>
    public float? WrapWidth { get; init; }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    /// <summary>Whether colour tags are markup (true) or drawn as written.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>The colour of characters no tag colours.</summary>
    public Color32 Color { get; init; } = new(255, 255, 255, 255);
}
