using Engine;
using Engine.Mathematics;
using Engine.Rendering;

namespace Quolm.Common;

/// <summary>Screen helpers for the on-screen arrows: where a world point lands on screen, and on which side it lies.</summary>
public static class CoordinateTransformation
{
    public enum EDIRCPosType
    {
        LEFT = 1,
        LR_MIDDER = 2,
        RIGHT = 3,
        UP = 4,
        UD_MIDDER = 5,
        DOWM = 6,
    }

    /// <summary>
    /// Pixels from the bottom-left of the screen and the distance in front of the camera (negative behind), through
    /// <paramref name="pCamera"/> or else the main camera; (0, 0, 0) without any camera.
    /// </summary>
    public static Vector3 ConvertWorldToScreenPos(Vector3 pPosition, Camera? pCamera)
    {
        var camera = CameraOrMain(pCamera);
        return camera is null ? Vector3.zero : camera.WorldToScreenPoint(pPosition);
    }

    /// <summary>
    /// Whether <paramref name="pPosition"/> lies right or left of the camera's view direction, from the sign of the
    /// vertical component of forward × direction; <see cref="EDIRCPosType.LR_MIDDER"/> straight ahead, straight
    /// behind, for a point at the camera itself, or without any camera.
    /// </summary>
    public static EDIRCPosType CrossPOS_LR(Vector3 pPosition, Camera? pCamera)
    {
        var camera = CameraOrMain(pCamera);
        if (camera is null)
            return EDIRCPosType.LR_MIDDER;
        var d = (pPosition - camera.transform.position).normalized;
        var f = camera.transform.forward;
        var c = f.z * d.x - f.x * d.z;
        if (c > 0f)
            return EDIRCPosType.RIGHT;
        if (c < 0f)
            return EDIRCPosType.LEFT;
        return EDIRCPosType.LR_MIDDER;
    }

    private static Camera? CameraOrMain(Camera? camera)
    {
        if (!camera.IsAbsent())
            return camera;
        var main = Camera.main;
        return main.IsAbsent() ? null : main;
    }
}
