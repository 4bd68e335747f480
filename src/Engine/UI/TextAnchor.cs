using Engine.Text;

namespace Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rect's width.</summary>
    Wrap,

    /// <summary>Lines run past the rect's sides.</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit the rect's height are not drawn.</summary>
    Truncate,

    /// <summary>Lines run past the rect's top or bottom.</summary>
    Overflow,
}

internal static class TextAnchorParts
{
    public static HorizontalAlignment Horizontal(this TextAnchor anchor) => ((int)anchor % 3) switch
    {
        0 => HorizontalAlignment.Left,
        1 => HorizontalAlignment.Center,
        _ => HorizontalAlignment.Right,
    };

    /// <summary>0 top, 0.5 middle, 1 bottom: the share of free height above the lines.</summary>
    public static float VerticalShare(this TextAnchor anchor) => ((int)anchor / 3) switch
    {
        0 => 0f,
        1 => 0.5f,
        _ => 1f,
    };
}
