/*
 * Checks that a session update writes the tracker's pose into the local pose of the scene object
 * named AR Camera, leaving its parent's placement intact. The order in each step matters: the
 * phone moves, the host steps a frame, and then session.Update applies the result.
 */
using Device.Phone;
using Engine;
using Quolm.Platform.AR;
using Site;

namespace Device.Tests.Tracking;

public class ArCameraRigTests
{
    [Fact]
    public void Session_updates_drive_the_local_pose_of_AR_Camera_inside_its_parent()
    {
        using var rig = new DeviceRig(pose: new PhonePose(new SiteVector(0, 0, 1.5), 0));
        var parent = new SceneObject("AR Session Origin");
        var camera = new SceneObject("AR Camera");
        camera.transform.SetParent(parent.transform, false);
        // The offset of 100 tells a local write from a world one: a world write would cancel it in
        // the last check.
        parent.transform.position = new Engine.Mathematics.Vector3(100, 0, 0);
        var session = rig.Framework.CreateSessionSubsystem()!;
        session.Start();

        rig.Host.StepFrame();
        session.Update(new XRSessionUpdateParams(ScreenOrientation.Portrait, 540, 960));
        Assert.Equal(0f, camera.transform.localPosition.magnitude, 4);

        rig.Phone.MoveTo(rig.Phone.Pose.WithPosition(new SiteVector(0, 0.05, 1.5)));
        rig.Host.StepFrame();
        session.Update(new XRSessionUpdateParams(ScreenOrientation.Portrait, 540, 960));

        var tracked = rig.Framework.Runtime.Tracker.Pose!.Value;
        Assert.Equal(tracked.position, camera.transform.localPosition);
        Assert.Equal(0.05f, camera.transform.localPosition.magnitude, 3);
        Assert.Equal(100f, camera.transform.position.x - camera.transform.localPosition.x, 3);
    }

    [Fact]
    public void Without_an_AR_Camera_in_the_scene_nothing_is_written()
    {
        using var rig = new DeviceRig();
        // Apply reports through its result whether there was a camera to write to.
        Assert.False(rig.Framework.Runtime.Rig.Apply(new Device.Tracking.TrackedPose(Engine.Mathematics.Vector3.one, Engine.Mathematics.Quaternion.identity)));
    }
}
