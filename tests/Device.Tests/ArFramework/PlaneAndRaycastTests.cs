/*
 * Runs the session, plane and raycast subsystems together and checks that no plane is reported
 * after the first frame, that a single ground plane is there after thirty more, and that a
 * downward ray hits it while an upward one misses.
 */
using Engine.Mathematics;
using Quolm.Platform.AR;

namespace Device.Tests.ArFramework;

public class PlaneAndRaycastTests
{
    [Fact]
    public void The_ground_appears_once_tracking_and_a_downward_ray_hits_it_at_eye_height()
    {
        using var rig = new DeviceRig();
        var session = rig.Framework.CreateSessionSubsystem()!;
        var planes = rig.Framework.CreatePlaneSubsystem()!;
        var raycaster = rig.Framework.CreateRaycastSubsystem()!;
        session.Start();
        planes.Start();
        raycaster.Start();
        var found = new List<BoundedPlane>();
        var hits = new List<ARRaycastHit>();

        rig.Host.StepFrame();
        session.Update(new XRSessionUpdateParams(Engine.ScreenOrientation.Portrait, 540, 960));
        planes.GetPlanes(found);
        Assert.Empty(found);   // still initializing

        for (var i = 0; i < 30; i++)
        {
            rig.Host.StepFrame();
            session.Update(new XRSessionUpdateParams(Engine.ScreenOrientation.Portrait, 540, 960));
        }
        planes.GetPlanes(found);
        var ground = Assert.Single(found);
        // Heights are measured from the tracking origin at the phone, so the ground lies 1.5 below
        // zero.
        Assert.Equal(-1.5f, ground.center.y, 3);

        Assert.True(raycaster.Raycast(new Ray(Vector3.zero, new Vector3(0, -1, 1).normalized), hits));
        // The ray falls at 45 degrees, so it goes 1.5 forward while dropping 1.5, a distance of
        // about 2.121.
        Assert.Equal(1.5f * MathF.Sqrt(2), hits[0].distance, 3);
        Assert.False(raycaster.Raycast(new Ray(Vector3.zero, new Vector3(0, 1, 1).normalized), hits));
    }
}
