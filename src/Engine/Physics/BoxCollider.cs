using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// A box of <see cref="size"/> around <see cref="center"/> in the object's local space: it turns with the
/// transform's rotation and is scaled by its lossy scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center { get; set; }

    public Vector3 size { get; set; } = Vector3.one;

    public override Bounds bounds
    {
        get
        {
            var half = WorldHalfExtents;
            var rotation = transform.rotation;
            var x = Abs(rotation * new Vector3(half.x, 0f, 0f));
            var y = Abs(rotation * new Vector3(0f, half.y, 0f));
            var z = Abs(rotation * new Vector3(0f, 0f, half.z));
            return new Bounds(transform.TransformPoint(center), (x + y + z) * 2f);
        }
    }

    private Vector3 WorldHalfExtents => Abs(Vector3.Scale(size, transform.lossyScale)) * 0.5f;

    internal override bool IntersectRay(in Ray ray, out float distance, out Vector3 normal)
        => RayShapes.IntersectOrientedBox(ray, transform.TransformPoint(center), transform.rotation, WorldHalfExtents, out distance, out normal);

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
}
