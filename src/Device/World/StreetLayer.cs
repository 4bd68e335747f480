using Engine.Rendering;

namespace Device.World;

/// <summary>
/// The scene-object layer of the street's geometry. The street camera draws only this layer; AR content cameras
/// leave it out, so the street is the camera feed and never part of the AR content.
/// </summary>
public static class StreetLayer
{
    public const string Name = "Street";

    /// <summary>Layer number: clear of the engine's default (0) and UI (5) layers.</summary>
    public const int Index = 8;

    public static int Mask => CullingMask.Of(Index);

    /// <summary>A culling mask with the street layer removed (for AR content cameras).</summary>
    public static int Excluding(int mask) => mask & ~Mask;
}
