using Engine.Mathematics;

namespace Quolm.Platform.AR;

/// <summary>A detected horizontal plane in session space (the space of the AR camera's parent).</summary>
public sealed record BoundedPlane(string trackableId, Vector3 center, Vector3 normal, Vector2 size);

public interface IXRPlaneSubsystem : ISubsystem
{
    /// <summary>The planes detected so far; fills <paramref name="planes"/> (cleared first).</summary>
    void GetPlanes(List<BoundedPlane> planes);
}

/// <summary>A ray-cast result in session space.</summary>
public readonly record struct ARRaycastHit(string trackableId, Vector3 position, Quaternion rotation, float distance);

public interface IXRRaycastSubsystem : ISubsystem
{
    /// <summary>Casts a ray (session space) against the detected planes; fills <paramref name="hits"/> nearest first.</summary>
    bool Raycast(Ray ray, List<ARRaycastHit> hits);
}
