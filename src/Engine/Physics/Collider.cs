using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A shape that ray casts hit. Enabled colliders on active objects are kept in the scene's registry, which is
/// all <see cref="Physics"/> queries look at. Triggers are hit too unless a query ignores them.
/// </summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    /// <summary>The body on this object or the nearest ancestor that has one, or null.</summary>
    public PhysicsBody? attachedBody => GetComponentInParent<PhysicsBody>(includeInactive: true);

    /// <summary>The world-space axis-aligned box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Casts <paramref name="ray"/> against this collider alone, whatever its state.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        if (ray.direction.sqrMagnitude > 0f && IntersectRay(ray, out var distance, out var normal) && distance <= maxDistance)
        {
            hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Distance along the unit ray to the shape's surface and the outward normal there.</summary>
    internal abstract bool IntersectRay(in Ray ray, out float distance, out Vector3 normal);

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<Collider>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<Collider>().Remove(this);
}
