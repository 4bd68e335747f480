using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Where a ray met a collider. <see cref="transform"/> and <see cref="sceneObject"/> are those of the collider's
/// attached body when it has one (a tap on a body's child shape picks the body), else the collider's own; the
/// collider's object itself is <c>collider.sceneObject</c>. Members are meaningful only for a hit, not for
/// <c>default</c>.
/// </summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public Collider collider { get; }

    /// <summary>World point on the collider's surface.</summary>
    public Vector3 point { get; }

    /// <summary>World unit normal of the surface at <see cref="point"/>, pointing out of the shape.</summary>
    public Vector3 normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="point"/>.</summary>
    public float distance { get; }

    public PhysicsBody? body => collider.attachedBody;

    public Transform transform => body?.transform ?? collider.transform;

    public SceneObject sceneObject => transform.sceneObject;
}
