/*
 * Groups a control's per-state tints into one value compared field by field; default(ColorBlock)
 * skips the constructor, leaving colorMultiplier at 0 rather than 1.
 */
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>The tints a control's target graphic takes in each state.</summary>
public record struct ColorBlock(Color normalColor, Color highlightedColor, Color pressedColor, Color disabledColor, float colorMultiplier = 1f)
{
    /// <summary>
    /// Built anew on each read; pressed and disabled share the grey 200/255 (about 0.78) and differ
    /// only in alpha, 1 against 128/255 (about 0.5).
    /// </summary>
    public static ColorBlock defaultColorBlock => new(
        new Color(1f, 1f, 1f, 1f),
        new Color(245f / 255f, 245f / 255f, 245f / 255f, 1f),
        new Color(200f / 255f, 200f / 255f, 200f / 255f, 1f),
        new Color(200f / 255f, 200f / 255f, 200f / 255f, 128f / 255f));
}
