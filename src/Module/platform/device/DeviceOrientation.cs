namespace Quolm.Platform.Device;

/// <summary>How the handset is physically held, with the engine numbering the frame preparation indexes by.</summary>
public enum DeviceOrientation
{
    Unknown = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    FaceUp = 5,
    FaceDown = 6,
}
