using Engine.Mathematics;

namespace Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Canvas units are screen pixels times <see cref="CanvasScaler.scaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>Content is laid out for <see cref="CanvasScaler.referenceResolution"/> and scaled to the screen.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend the width and height ratios by <see cref="CanvasScaler.matchWidthOrHeight"/>, logarithmically.</summary>
    MatchWidthOrHeight,

    /// <summary>The smaller ratio: the whole reference area stays on screen.</summary>
    Expand,

    /// <summary>The larger ratio: the reference area fills the screen, cropping one axis.</summary>
    Shrink,
}

/// <summary>Sets the scale factor of the canvas on its object from the screen size.</summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode uiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    public Vector2 referenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; in between blends them. Half by default so landscape windows keep the UI readable.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    public float ScaleFor(Vector2 screenSize) => uiScaleMode == CanvasScaleMode.ConstantPixelSize
        ? scaleFactor
        : ScaleWithScreenSize(screenSize, referenceResolution, screenMatchMode, matchWidthOrHeight);

    /// <summary>
    /// The scale that fits <paramref name="reference"/> to <paramref name="screen"/>. Matching blends the two
    /// axis ratios in log space, so a screen twice as wide and half as tall scales by 1 at a match of 0.5.
    /// </summary>
    public static float ScaleWithScreenSize(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (!(screen.x > 0f && screen.y > 0f && reference.x > 0f && reference.y > 0f))
            throw new ArgumentOutOfRangeException(nameof(reference), "screen and reference sizes must be positive");
        var ratioX = screen.x / reference.x;
        var ratioY = screen.y / reference.y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratioX, ratioY),
            ScreenMatchMode.Shrink => MathF.Max(ratioX, ratioY),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(ratioX), MathF.Log2(ratioY), match)),
        };
    }
}
