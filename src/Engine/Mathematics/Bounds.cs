/*
 * Stores only centre and half-size; min, max and size are computed from them on every access.
 * Changing a corner goes through SetMinMax, which rebuilds both fields, and the queries compare
 * corners inclusively, so touching counts as overlap. Nothing here orders the corners: a negative
 * extent puts min above max on that axis, and Contains is then false for every point.
 */
namespace Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and its extents (half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center;
    public Vector3 extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vector3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vector3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    /// <summary>
    /// Corners 2 and 6 on an axis give extent 2 and centre 4. The centre is derived from the new
    /// extents, so extents must be assigned first.
    /// </summary>
    public void SetMinMax(Vector3 newMin, Vector3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        center = newMin + extents;
    }

    /// <summary>
    /// Grows from the current box, and a default box is a point at the origin: adding x = 5 to it
    /// spans 0 to 5, not just 5.
    /// </summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    public void Encapsulate(Bounds bounds)
    {
        Encapsulate(bounds.min);
        Encapsulate(bounds.max);
    }

    /// <summary>
    /// The amount is added to the full size, so Expand(2) moves each face outward by 1.
    /// </summary>
    public void Expand(float amount) => extents += new Vector3(amount, amount, amount) * 0.5f;

    /// <summary>True when the point lies inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = min;
        var hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var lo = min;
        var hi = max;
        var olo = other.min;
        var ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x && lo.y <= ohi.y && hi.y >= olo.y && lo.z <= ohi.z && hi.z >= olo.z;
    }

    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    /// <summary>
    /// Zero for a point inside or on the surface, because clamping leaves it unchanged.
    /// </summary>
    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>
    /// Slab test. <paramref name="distance"/> is the distance along the ray to where it enters the box; it is
    /// negative when the ray starts inside. Boxes entirely behind the origin do not count.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var lo = min;
        var hi = max;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.origin[axis];
            var d = ray.direction[axis];
            // A ray parallel to this pair of faces never crosses them, and dividing by d could
            // give infinity or NaN. It misses if the origin is outside the slab; otherwise this
            // axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo[axis] || o > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            var t1 = (lo[axis] - o) / d;
            var t2 = (hi[axis] - o) / d;
            // With a negative direction the ray meets the high face first, so swap to keep t1 as
            // the entry.
            if (t1 > t2)
                (t1, t2) = (t2, t1);
            // The ray is in the box only while inside all slabs, so keep the latest entry and
            // earliest exit. Entries 2 and 5 with exits 4 and 7 leave 5 to 4, which is empty: a
            // miss.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                distance = 0f;
                return false;
            }
        }
        if (tMax < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = tMin;
        return true;
    }

    public static bool operator ==(Bounds a, Bounds b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(Bounds a, Bounds b) => !(a == b);

    public readonly bool Equals(Bounds other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is Bounds other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
