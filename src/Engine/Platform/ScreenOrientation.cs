/*
 * Lists the orientations that Screen.orientation accepts; its setter throws on undefined values.
 */
namespace Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}
