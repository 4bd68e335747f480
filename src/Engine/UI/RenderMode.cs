namespace Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the scene in screen pixels, independent of any camera.</summary>
    ScreenSpaceOverlay,
}
