/*
 * Reports at most one plane, the ground under the phone, worked out anew from the phone's true
 * position on each call. The raycast subsystem uses the same static helper, so hits and planes
 * agree.
 */
using Engine.Mathematics;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>Plane detection: while tracking, the street's ground (site z = 0) below the phone, in session space.</summary>
public sealed class SimulatedPlaneSubsystem(ArDeviceRuntime runtime) : SubsystemBase, IXRPlaneSubsystem
{
    public const string GroundId = "ground";
    private static readonly Vector2 GroundSize = new(20f, 20f);

    public void GetPlanes(List<BoundedPlane> planes)
    {
        planes.Clear();
        if (GroundInSession(runtime) is { } ground)
            planes.Add(ground);
    }

    internal static BoundedPlane? GroundInSession(ArDeviceRuntime runtime)
    {
        var tracker = runtime.Tracker;
        if (tracker.State != TrackingState.Tracking || tracker.Frame is null)
            return null;
        var below = runtime.Phone.WorldPosition;
        // Height is dropped in world space, before the conversion to session space: a phone at (3,
        // 1.5, 7) gives (3, 0, 7).
        below.y = 0f;
        var center = tracker.ToSession(below);
        return new BoundedPlane(GroundId, center, Vector3.up, GroundSize);
    }
}
