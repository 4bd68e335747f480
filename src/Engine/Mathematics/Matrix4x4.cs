/*
 * Stores sixteen floats and offers composition, inversion, decomposition and the transforms of
 * points and directions. The row and column indexer goes through the linear one, and FromRows, the
 * row and column helpers, the matrix product and Equals all work through these two. The
 * determinant and the inverse share one set of 2×2 minors, while rotation passes its normalised
 * columns to RotationFromAxes, which Quaternion.LookRotation also calls. TRS takes the result of
 * Rotate and writes scale and position into it.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>
/// A 4×4 matrix acting on column vectors (<c>M * p</c>). Field <c>mRC</c> is row R, column C, so
/// <c>m03</c>, <c>m13</c>, <c>m23</c> hold the translation; <c>this[row, col]</c> indexes the same way.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        // Each line spreads one argument down a column, so a column3 of (5, 6, 7, 1) becomes the
        // translation (5, 6, 7).
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    /// <summary>
    /// A new value is built on each access, so a caller may alter its copy, as Translate does.
    /// </summary>
    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };
    public static Matrix4x4 zero => default;

    /// <summary>Builds a matrix from 16 values in row-major order.</summary>
    public static Matrix4x4 FromRows(ReadOnlySpan<float> values)
    {
        // Checked up front because a shorter span would fail halfway through the loop and a longer
        // one would be cut off without notice.
        if (values.Length != 16)
            throw new ArgumentException("A 4×4 matrix needs 16 values.", nameof(values));
        var m = new Matrix4x4();
        // The quotient is the row and the remainder the column: value 7 goes to row 1, column 3
        // (m13), whose linear index is 13, not 7.
        for (var i = 0; i < 16; i++)
            m[i / 4, i % 4] = values[i];
        return m;
    }

    public float this[int row, int column]
    {
        // Both arguments must lie in 0 to 3. Row 2, column 3 gives 2 + 12 = 14, which is m23.
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Column-major index: <c>index = row + 4 * column</c>.</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException($"Matrix4x4 index {index}"),
        };
        set
        {
            // This table must stay the mirror of the getter's, since the matrix product and
            // SetColumn write through it and other members read the same cells by field name.
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException($"Matrix4x4 index {index}");
            }
        }
    }

    public readonly Vector4 GetColumn(int index) => new(this[0, index], this[1, index], this[2, index], this[3, index]);
    public readonly Vector4 GetRow(int index) => new(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    /// <summary>
    /// The comparison is exact, so a product that rounding has left at 0.9999999 on the diagonal
    /// does not count as identity.
    /// </summary>
    public readonly bool isIdentity => Equals(identity);

    /// <summary>
    /// Names on the left are fields of the new matrix and names on the right are fields of this
    /// one, so no value is overwritten before it is read.
    /// </summary>
    public readonly Matrix4x4 transpose => new()
    {
        m00 = m00, m01 = m10, m02 = m20, m03 = m30,
        m10 = m01, m11 = m11, m12 = m21, m13 = m31,
        m20 = m02, m21 = m12, m22 = m22, m23 = m32,
        m30 = m03, m31 = m13, m32 = m23, m33 = m33,
    };

    /// <summary>
    /// The sum is formed in double and narrowed to float only at the end.
    /// </summary>
    public readonly float determinant => (float)Minors.Of(this).Determinant;

    /// <summary>The inverse; the zero matrix when this matrix is singular.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            var minors = Minors.Of(this);
            // The record deconstructs by position, so the order of these names must follow its
            // parameter list.
            var (a0, a1, a2, a3, a4, a5, b0, b1, b2, b3, b4, b5) = minors;
            var det = minors.Determinant;
            // The limit is absolute, not relative to the matrix's scale: a uniform scale of 1e-8
            // has determinant 1e-24 and is inverted, while 1e-11 gives 1e-33 and returns zero. A
            // NaN determinant fails this test and carries on into the result.
            if (Math.Abs(det) < 1e-30)
                return zero;
            var inv = 1.0 / det;
            // Each element is the cofactor of the mirrored position divided by the determinant,
            // with the cofactor expanded over the shared minors. For Translate((5, 0, 0)), a4 is
            // -5 and the determinant 1, so m03 = m22 * a4 = -5, the opposite shift.
            return new Matrix4x4
            {
                m00 = (float)((m11 * b5 - m12 * b4 + m13 * b3) * inv),
                m01 = (float)((-m01 * b5 + m02 * b4 - m03 * b3) * inv),
                m02 = (float)((m31 * a5 - m32 * a4 + m33 * a3) * inv),
                m03 = (float)((-m21 * a5 + m22 * a4 - m23 * a3) * inv),
                m10 = (float)((-m10 * b5 + m12 * b2 - m13 * b1) * inv),
                m11 = (float)((m00 * b5 - m02 * b2 + m03 * b1) * inv),
                m12 = (float)((-m30 * a5 + m32 * a2 - m33 * a1) * inv),
                m13 = (float)((m20 * a5 - m22 * a2 + m23 * a1) * inv),
                m20 = (float)((m10 * b4 - m11 * b2 + m13 * b0) * inv),
                m21 = (float)((-m00 * b4 + m01 * b2 - m03 * b0) * inv),
                m22 = (float)((m30 * a4 - m31 * a2 + m33 * a0) * inv),
                m23 = (float)((-m20 * a4 + m21 * a2 - m23 * a0) * inv),
                m30 = (float)((-m10 * b3 + m11 * b1 - m12 * b0) * inv),
                m31 = (float)((m00 * b3 - m01 * b1 + m02 * b0) * inv),
                m32 = (float)((-m30 * a3 + m31 * a1 - m32 * a0) * inv),
                m33 = (float)((m20 * a3 - m21 * a1 + m22 * a0) * inv),
            };
        }
    }

    // Laplace expansion over the 2×2 minors of the top two rows (a) and the bottom two rows (b), in double for
    // stability; the determinant and the inverse share them.
    private readonly record struct Minors(double a0, double a1, double a2, double a3, double a4, double a5,
                                          double b0, double b1, double b2, double b3, double b4, double b5)
    {
        /// <summary>
        /// Casting one factor widens each product before it is taken, so the subtraction of nearly
        /// equal products keeps more digits. Both groups list the column pairs in the order 01, 02,
        /// 03, 12, 13, 23, and Determinant and inverse depend on that order.
        /// </summary>
        public static Minors Of(in Matrix4x4 m) => new(
            (double)m.m00 * m.m11 - (double)m.m01 * m.m10,
            (double)m.m00 * m.m12 - (double)m.m02 * m.m10,
            (double)m.m00 * m.m13 - (double)m.m03 * m.m10,
            (double)m.m01 * m.m12 - (double)m.m02 * m.m11,
            (double)m.m01 * m.m13 - (double)m.m03 * m.m11,
            (double)m.m02 * m.m13 - (double)m.m03 * m.m12,
            (double)m.m20 * m.m31 - (double)m.m21 * m.m30,
            (double)m.m20 * m.m32 - (double)m.m22 * m.m30,
            (double)m.m20 * m.m33 - (double)m.m23 * m.m30,
            (double)m.m21 * m.m32 - (double)m.m22 * m.m31,
            (double)m.m21 * m.m33 - (double)m.m23 * m.m31,
            (double)m.m22 * m.m33 - (double)m.m23 * m.m32);

        /// <summary>
        /// Each top minor is paired with the bottom minor of the other two columns, such as a0
        /// (columns 0 and 1) with b5 (columns 2 and 3). For Scale((2, 3, 4)) only a0 * b5 = 6 * 4 =
        /// 24 is non-zero.
        /// </summary>
        public double Determinant => a0 * b5 - a1 * b4 + a2 * b3 + a3 * b2 - a4 * b1 + a5 * b0;
    }

    /// <summary>
    /// The rotation of the upper-left 3×3 block as a quaternion (Shepperd's method: the largest of w, x, y, z is
    /// solved first, so 180° rotations stay exact). Column scale is divided out first.
    /// </summary>
    public readonly Quaternion rotation
    {
        get
        {
            // Normalising removes the length of each column but not shear or mirroring, so the
            // result is meaningful for perpendicular columns that form a proper rotation once
            // scaled to unit length.
            var c0 = new Vector3(m00, m10, m20).normalized;
            var c1 = new Vector3(m01, m11, m21).normalized;
            var c2 = new Vector3(m02, m12, m22).normalized;
            return RotationFromAxes(c0, c1, c2);
        }
    }

    /// <summary>Scale per axis: the lengths of the first three columns.</summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude,
        new Vector3(m01, m11, m21).magnitude,
        new Vector3(m02, m12, m22).magnitude);

    /// <summary>Quaternion of the orthonormal rotation whose columns are the given axes.</summary>
    internal static Quaternion RotationFromAxes(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        // The names are row then column, so each axis fills one column, as in the matrix fields.
        float r00 = c0.x, r10 = c0.y, r20 = c0.z;
        float r01 = c1.x, r11 = c1.y, r21 = c1.z;
        float r02 = c2.x, r12 = c2.y, r22 = c2.z;
        // For a proper rotation the trace equals 4w² - 1, so a positive trace means |w| is above
        // one half and can be divided by without losing precision.
        var trace = r00 + r11 + r22;
        Quaternion q;
        if (trace > 0f)
        {
            // Here s is 4w, and each difference of mirrored elements is 4w times one component. A
            // 90° turn about y has trace 1, so s is about 2.828, and y = 2 / 2.828 and w both come
            // to about 0.707.
            var s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((r21 - r12) / s, (r02 - r20) / s, (r10 - r01) / s, 0.25f * s);
        }
        else if (r00 > r11 && r00 > r22)
        {
            // With w possibly zero, the largest diagonal element picks the divisor, here s = 4x. A
            // 180° turn about x has the diagonal (1, -1, -1), so s = 4 and the result is (1, 0, 0,
            // 0).
            var s = MathF.Sqrt(1f + r00 - r11 - r22) * 2f;
            q = new Quaternion(0.25f * s, (r01 + r10) / s, (r02 + r20) / s, (r21 - r12) / s);
        }
        else if (r11 > r22)
        {
            // The same solution with s = 4y; sums of mirrored elements give x and z, and a
            // difference gives w.
            var s = MathF.Sqrt(1f + r11 - r00 - r22) * 2f;
            q = new Quaternion((r01 + r10) / s, 0.25f * s, (r12 + r21) / s, (r02 - r20) / s);
        }
        else
        {
            // Here s = 4z. Ties also end up here: a 120° turn about (1, 1, 1) has an all-zero
            // diagonal, so s = 2 and all four components are 0.5.
            var s = MathF.Sqrt(1f + r22 - r00 - r11) * 2f;
            q = new Quaternion((r02 + r20) / s, (r12 + r21) / s, 0.25f * s, (r10 - r01) / s);
        }
        // Removes the small length error left by rounding or by axes that are not quite
        // orthonormal.
        return Quaternion.Normalize(q);
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        var m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    /// <summary>
    /// The 1 in m33 keeps w unchanged, so the matrix stays affine.
    /// </summary>
    public static Matrix4x4 Scale(Vector3 vector) => new() { m00 = vector.x, m11 = vector.y, m22 = vector.z, m33 = 1f };

    public static Matrix4x4 Rotate(Quaternion q)
    {
        // The formulas below hold only for unit length. A near-zero quaternion becomes identity
        // here and so yields the identity matrix.
        q = Quaternion.Normalize(q);
        // Doubling one factor in advance puts the 2 of terms such as 2xy into every product below.
        // For 90° about z, zz and wz are both 1, so m00 = 0 and m10 = 1, and +x turns to +y.
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Matrix4x4
        {
            m00 = 1f - (yy + zz), m01 = xy - wz, m02 = xz + wy,
            m10 = xy + wz, m11 = 1f - (xx + zz), m12 = yz - wx,
            m20 = xz - wy, m21 = yz + wx, m22 = 1f - (xx + yy),
            m33 = 1f,
        };
    }

    /// <summary>Translation · rotation · scale: scales first, then rotates, then translates.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Rotate(rotation);
        // Scaling whole columns equals multiplying by Scale on the right, without a full product.
        // Each factor therefore acts along the object's own axis, before rotation.
        m.m00 *= scale.x; m.m10 *= scale.x; m.m20 *= scale.x;
        m.m01 *= scale.y; m.m11 *= scale.y; m.m21 *= scale.y;
        m.m02 *= scale.z; m.m12 *= scale.z; m.m22 *= scale.z;
        // Position is stored unscaled and unrotated: position (5, 0, 0), no rotation and scale 2
        // send (1, 0, 0) to (7, 0, 0).
        m.m03 = position.x;
        m.m13 = position.y;
        m.m23 = position.z;
        return m;
    }

    /// <summary>Transforms a point with the full matrix, dividing by w.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 p)
    {
        var x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        var y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        var z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        var w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        // With an affine matrix w is 1 and the result matches MultiplyPoint3x4. A point for which
        // w is 0 raises no exception but gives infinities or NaN.
        var inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point with an affine matrix (the bottom row is ignored).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction (no translation).</summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        var r = new Matrix4x4();
        for (var row = 0; row < 4; row++)
        {
            for (var col = 0; col < 4; col++)
            {
                // Row of a times column of b, so b acts first: (a * b) * v equals a * (b * v),
                // apart from rounding.
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    /// <summary>
    /// Here v.w decides how much translation applies, 1 for a point and 0 for a direction. No
    /// division by w follows, unlike MultiplyPoint.
    /// </summary>
    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>
    /// Exact, in contrast to the tolerant == of Vector3, Quaternion and Color, so results of
    /// different calculations seldom match.
    /// </summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);
    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    public readonly bool Equals(Matrix4x4 other)
    {
        for (var i = 0; i < 16; i++)
        {
            // float.Equals counts NaN as equal to NaN, so a matrix holding NaN still equals its
            // own copy.
            if (!this[i].Equals(other[i]))
                return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    /// <summary>
    /// HashCode.Combine takes at most eight values, so the sixteen elements are hashed by column
    /// first.
    /// </summary>
    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString()
    {
        // The invariant culture keeps a point as decimal separator whatever the machine's locale.
        // Values are printed row by row, and the last row also ends in a newline.
        var ci = CultureInfo.InvariantCulture;
        return string.Format(ci, "{0:F5}\t{1:F5}\t{2:F5}\t{3:F5}\n{4:F5}\t{5:F5}\t{6:F5}\t{7:F5}\n{8:F5}\t{9:F5}\t{10:F5}\t{11:F5}\n{12:F5}\t{13:F5}\t{14:F5}\t{15:F5}\n",
            m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);
    }
}
