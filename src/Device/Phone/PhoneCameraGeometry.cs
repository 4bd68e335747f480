using Engine;
using Engine.Mathematics;
using Site;

namespace Device.Phone;

/// <summary>
/// Camera poses of the back camera (OpenCV convention: image x right, y down, z forward), for the landscape sensor
/// fixed in the body and for the view as it appears on the screen in each screen orientation.
/// <para>The sensor's long side runs along the phone's long side. Its rows run from the phone's right edge
/// (row 0) to its left edge, its columns from the phone's top (column 0) to its bottom, when the phone is seen
/// from the screen side in portrait. So in portrait the frame is the screen view turned a quarter turn
/// counter-clockwise (the sky is in the left columns); a quarter turn clockwise brings it upright. Held in
/// landscape with the top to the left (device LandscapeLeft), the frame is upright as it comes.</para>
/// </summary>
public static class PhoneCameraGeometry
{
    public static SiteCameraPose SensorPose(PhonePose pose)
    {
        var body = PhoneBodyAxes.Of(pose);
        return Pose(pose.Position, imageRight: -body.Y, imageDown: -body.X, body.CameraForward);
    }

    /// <summary>The pose of the picture the screen shows, upright for a screen in <paramref name="orientation"/>.</summary>
    public static SiteCameraPose ViewPose(PhonePose pose, ScreenOrientation orientation)
    {
        var body = PhoneBodyAxes.Of(pose);
        var (right, down) = ScreenAxes(body, orientation);
        return Pose(pose.Position, right, down, body.CameraForward);
    }

    /// <summary>The engine-world rotation of a camera that shows the screen's picture (+z forward, +y screen up).</summary>
    public static Quaternion ViewRotationWorld(PhonePose pose, ScreenOrientation orientation)
    {
        var body = PhoneBodyAxes.Of(pose);
        var (_, down) = ScreenAxes(body, orientation);
        return Quaternion.LookRotation(ToWorld(body.CameraForward), ToWorld(-down));
    }

    /// <summary>Image right and image down of the screen in the site frame.</summary>
    public static (SiteVector Right, SiteVector Down) ScreenAxes(PhoneBodyAxes body, ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.PortraitUpsideDown => (-body.X, body.Y),
        ScreenOrientation.LandscapeLeft => (-body.Y, -body.X),
        ScreenOrientation.LandscapeRight => (body.Y, body.X),
        _ => (body.X, -body.Y),
    };

    public static Vector3 ToWorld(SiteVector site)
    {
        var w = SiteFrame.ToWorld(site);
        return new Vector3((float)w.X, (float)w.Y, (float)w.Z);
    }

    private static SiteCameraPose Pose(SiteVector center, SiteVector imageRight, SiteVector imageDown, SiteVector forward) =>
        SiteCameraPose.FromCenterAndRotation(center, SiteMatrix3.FromRows(imageRight, imageDown, forward));
}
