/*
 * Implements a mutable four-float vector with componentwise arithmetic, length functions and
 * implicit conversions to and from Vector3. Length, distance and approximate equality all rest on
 * sqrMagnitude, which includes w, so a point with w = 1 is longer than its xyz part. The ==
 * operator tolerates small differences, while Equals and GetHashCode work on exact components.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A 4D vector (homogeneous points, matrix rows and columns). <c>==</c> is approximate.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, 3 => w, _ => throw new IndexOutOfRangeException($"Vector4 index {index}") };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Vector4 index {index}");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    public readonly float sqrMagnitude => x * x + y * y + z * z + w * w;

    public readonly Vector4 normalized
    {
        get
        {
            var m = magnitude;
            // A length of 1e-5 or less yields zero instead of a division by almost nothing, so the
            // result is not guaranteed to have unit length.
            return m > 1e-5f ? this / m : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;
    /// <summary>
    /// The clamped factor keeps the result between the ends: t = 1.5 gives b, t = -1 gives a.
    /// </summary>
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => a + (b - a) * Mathf.Clamp01(t);
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 operator *(float d, Vector4 a) => a * d;
    public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);
    /// <summary>
    /// The limit applies to the squared distance, so vectors less than about 1e-5 apart match. This
    /// is not transitive: with x at 0, 0.000008 and 0.000016, neighbours match but the two ends do
    /// not.
    /// </summary>
    public static bool operator ==(Vector4 a, Vector4 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>w = 0 (a direction); build a point with <c>new Vector4(x, y, z, 1)</c>.</summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), so a perspective divide has
    /// to happen before the conversion.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Stays exact because equal values must produce equal hashes, which a tolerance could not
    /// ensure; two vectors can therefore match under == and still be separate dictionary keys.
    /// </summary>
    public readonly bool Equals(Vector4 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString()
        => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}
