using Engine.Mathematics;

/// <summary>The six comment colours, by index and by name ("RED" … "PURPLE"); anything unknown is red.</summary>
public static class ColorUtil
{
    private static readonly string[] s_names = ["RED", "ORANGE", "YELLOW", "GREEN", "BLUE", "PURPLE"];

    private static readonly Color[] s_colors =
    [
        new Color32(236, 128, 141, 255),
        new Color32(245, 154, 38, 255),
        new Color32(255, 225, 56, 255),
        new Color32(143, 234, 45, 255),
        new Color32(27, 167, 240, 255),
        new Color32(132, 37, 251, 255),
    ];

    public static int ColorCount => s_names.Length;

    /// <summary>The colour of index 1 to 5; red for every other index.</summary>
    public static Color GetColor(int i) => s_colors[IsListed(i) ? i : 0];

    /// <summary>The colour of the exact (case-sensitive) name; red for any other text and for none.</summary>
    public static Color GetColor(string? colorString)
    {
        var index = colorString is null ? -1 : Array.IndexOf(s_names, colorString);
        return s_colors[index > 0 ? index : 0];
    }

    /// <summary>The name of index 1 to 5; "RED" for every other index.</summary>
    public static string GetColorName(int i) => s_names[IsListed(i) ? i : 0];

    private static bool IsListed(int i) => i >= 1 && i < s_names.Length;
}
