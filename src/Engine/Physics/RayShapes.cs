using Engine.Mathematics;

namespace Engine.Physics;

/// <summary>
/// Ray intersection with the collider shapes. A ray that starts strictly inside a shape does not hit it (as in
/// the usual engine), so a camera standing inside a volume still picks what lies beyond; a ray that starts on
/// the surface and goes in hits at distance 0.
/// </summary>
internal static class RayShapes
{
    /// <summary>Box of <paramref name="halfExtents"/> around <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public static bool IntersectOrientedBox(in Ray ray, Vector3 center, Quaternion rotation, Vector3 halfExtents, out float distance, out Vector3 normal)
    {
        // Slab test in the box's own frame; rotation keeps lengths, so distances carry over unchanged.
        var toLocal = Quaternion.Inverse(rotation);
        var origin = toLocal * (ray.origin - center);
        var direction = toLocal * ray.direction;

        var entry = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var entryAxis = -1;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var h = halfExtents[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < -h || o > h)
                    return Miss(out distance, out normal);
                continue;
            }
            var near = (-h - o) / d;
            var far = (h - o) / d;
            if (near > far)
                (near, far) = (far, near);
            if (near > entry)
            {
                entry = near;
                entryAxis = axis;
            }
            exit = MathF.Min(exit, far);
            if (entry > exit)
                return Miss(out distance, out normal);
        }
        if (entryAxis < 0 || entry < 0f)
            return Miss(out distance, out normal);

        var localNormal = Vector3.zero;
        localNormal[entryAxis] = direction[entryAxis] > 0f ? -1f : 1f;
        distance = entry;
        normal = rotation * localNormal;
        return true;
    }

    public static bool IntersectSphere(in Ray ray, Vector3 center, float radius, out float distance, out Vector3 normal)
    {
        // |o + t·d − c|² = r² with |d| = 1: t² + 2bt + c = 0.
        var offset = ray.origin - center;
        var b = Vector3.Dot(offset, ray.direction);
        var c = offset.sqrMagnitude - radius * radius;
        if (c < 0f)
            return Miss(out distance, out normal);
        var discriminant = b * b - c;
        if (discriminant < 0f || b > 0f)
            return Miss(out distance, out normal);
        distance = MathF.Max(0f, -b - MathF.Sqrt(discriminant));
        var point = ray.origin + ray.direction * distance;
        normal = radius > 0f ? (point - center) / radius : -ray.direction;
        return true;
    }

    private static bool Miss(out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.zero;
        return false;
    }
}
