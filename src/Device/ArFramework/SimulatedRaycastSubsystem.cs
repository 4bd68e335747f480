/*
 * Intersects a ray with the ground plane that the plane subsystem computes, giving at most one hit
 * and ignoring the plane's size.
 */
using Engine.Mathematics;
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>Ray casts against the detected ground plane (unbounded), in session space.</summary>
public sealed class SimulatedRaycastSubsystem(ArDeviceRuntime runtime) : SubsystemBase, IXRRaycastSubsystem
{
    public bool Raycast(Ray ray, List<ARRaycastHit> hits)
    {
        hits.Clear();
        if (SimulatedPlaneSubsystem.GroundInSession(runtime) is not { } ground || MathF.Abs(ray.direction.y) < 1e-6f)
            return false;
        // Solves origin.y + t * direction.y = center.y: from height 1.5 with direction.y -0.5 and
        // ground at 0, t is 3. A negative t lies behind the origin.
        var distance = (ground.center.y - ray.origin.y) / ray.direction.y;
        if (distance <= 0f)
            return false;
        hits.Add(new ARRaycastHit(ground.trackableId, ray.origin + ray.direction * distance, Quaternion.identity, distance));
        return true;
    }
}
