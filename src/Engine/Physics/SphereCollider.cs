using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>A sphere around <see cref="center"/> (local space); its radius is scaled by the largest axis of the lossy scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }

    public float radius { get; set; } = 0.5f;

    /// <summary>The radius in world units.</summary>
    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            return MathF.Abs(radius) * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    public override Bounds bounds
    {
        get
        {
            var diameter = 2f * worldRadius;
            return new Bounds(transform.TransformPoint(center), new Vector3(diameter, diameter, diameter));
        }
    }

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal)
        => RayShapes.IntersectSphere(ray, transform.TransformPoint(center), worldRadius, out distance, out normal);
}
