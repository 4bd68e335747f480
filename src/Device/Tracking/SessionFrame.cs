using Device.Phone;
using Engine.Mathematics;

namespace Device.Tracking;

/// <summary>
/// A tracking session's own frame: origin at the camera where the frame began, gravity-aligned (y up), turned by an
/// arbitrary heading about the vertical.
/// </summary>
public sealed record SessionFrame(Vector3 originWorld, float headingDegrees)
{
    public Quaternion WorldToSession => Quaternion.AngleAxis(-headingDegrees, Vector3.up);

    public Vector3 PositionInSession(Vector3 world) => WorldToSession * (world - originWorld);

    public static SessionFrame StartingAt(PhonePose pose, float headingDegrees) =>
        new(PhoneCameraGeometry.ToWorld(pose.Position), headingDegrees);
}
