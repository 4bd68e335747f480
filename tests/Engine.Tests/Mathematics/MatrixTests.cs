/*
 * Fixes the conventions of Matrix4x4: column vectors, translation in the last column, and TRS
 * meaning scale first, then rotation, then translation. The tests build matrices from known parts
 * and compare them with the same result reached another way, mostly through MathAssert because the
 * products carry rounding errors. The final theory chains these operations into a full camera pose
 * conversion, so a changed convention in any one of them shows up there too.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class MatrixTests
{
    /// <summary>
    /// The half turns matter most: they make the quaternion's w zero, or nearly so, where an
    /// extraction that divides by w breaks down and another component has to lead.
    /// </summary>
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0f, 0f, 0f },
        { 30f, 60f, 90f },
        { 180f, 0f, 0f },
        { 0f, 180f, 0f },
        { 0f, 0f, 180f },
        { 180f, 90f, 0f },
        { 90f, 0f, 180f },
        { -45f, 135f, 179.9f },
        { 10f, -170f, 5f },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotation_matrix_round_trips_through_a_quaternion(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        var m = Matrix4x4.Rotate(q);
        MathAssert.SameRotation(q, m.rotation);
        // Comparing the rebuilt matrix as well catches errors in single elements that the dot
        // product in SameRotation barely registers.
        MathAssert.Near(m, Matrix4x4.Rotate(m.rotation));
    }

    [Fact]
    public void Rotation_property_ignores_scale()
    {
        var q = Quaternion.Euler(20f, 40f, 60f);
        // The uneven scale stretches each column by a different factor, which has to be divided
        // out before the rotation is read.
        MathAssert.SameRotation(q, Matrix4x4.TRS(new Vector3(1f, 2f, 3f), q, new Vector3(2f, 0.5f, 3f)).rotation);
    }

    [Fact]
    public void Fields_indexer_and_translation_follow_the_column_vector_convention()
    {
        var m = Matrix4x4.Translate(new Vector3(4f, 5f, 6f));
        Assert.Equal(4f, m.m03);
        Assert.Equal(5f, m[1, 3]);
        Assert.Equal(new Vector4(4f, 5f, 6f, 1f), m.GetColumn(3));
        Assert.Equal(new Vector4(0f, 1f, 0f, 5f), m.GetRow(1));
        // A point takes the translation, 1 + 4, 2 + 5, 3 + 6, while the vector on the next line
        // keeps its value.
        MathAssert.Near(new Vector3(5f, 7f, 9f), m.MultiplyPoint(new Vector3(1f, 2f, 3f)));
        MathAssert.Near(new Vector3(1f, 2f, 3f), m.MultiplyVector(new Vector3(1f, 2f, 3f)));
    }

    [Fact]
    public void TRS_scales_then_rotates_then_translates()
    {
        var t = new Vector3(1f, 2f, 3f);
        var q = Quaternion.Euler(0f, 90f, 0f);
        var s = new Vector3(2f, 2f, 2f);
        var m = Matrix4x4.TRS(t, q, s);
        var p = new Vector3(0f, 0f, 1f);
        // By numbers: (0,0,1) scales to (0,0,2), the 90° yaw turns it to (2,0,0), and the
        // translation gives (3,2,3).
        MathAssert.Near(t + q * Vector3.Scale(s, p), m.MultiplyPoint3x4(p));
        MathAssert.Near(Matrix4x4.Translate(t) * Matrix4x4.Rotate(q) * Matrix4x4.Scale(s), m);
    }

    [Fact]
    public void Inverse_times_matrix_is_identity_and_determinant_matches()
    {
        var m = Matrix4x4.TRS(new Vector3(-3f, 2f, 7f), Quaternion.Euler(33f, -12f, 81f), new Vector3(2f, 3f, 0.5f));
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        // The determinant is the product of the scales, 2·3·0.5 = 3, since rotation and
        // translation leave it unchanged.
        MathAssert.Near(3f, m.determinant, 1e-3f);
    }

    /// <summary>
    /// The zero scale on y makes the determinant 0; the result is the zero matrix, not infinities
    /// or NaN.
    /// </summary>
    [Fact]
    public void Singular_matrix_inverts_to_zero() => Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).inverse);

    [Fact]
    public void Transpose_swaps_rows_and_columns()
    {
        // Numbers run along the rows, so m01 is 2 and m10 is 5, and the transpose exchanges them.
        var m = Matrix4x4.FromRows([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16]);
        Assert.Equal(m.GetRow(1), m.transpose.GetColumn(1));
        Assert.Equal(2f, m.m01);
        Assert.Equal(5f, m.transpose.m01);
    }

    [Fact]
    public void MultiplyPoint_divides_by_w_but_MultiplyPoint3x4_does_not()
    {
        var m = Matrix4x4.identity;
        // With m33 = 2 the transformed point has w = 2, so MultiplyPoint halves (2,2,2) while
        // MultiplyPoint3x4 leaves it.
        m.m33 = 2f;
        MathAssert.Near(new Vector3(1f, 1f, 1f), m.MultiplyPoint(new Vector3(2f, 2f, 2f)));
        MathAssert.Near(new Vector3(2f, 2f, 2f), m.MultiplyPoint3x4(new Vector3(2f, 2f, 2f)));
    }

    /// <summary>
    /// Each pose lists three rows of four numbers, with the translation in each row's last place.
    /// Both cases have an identity rotation; the first adds the translation (1,2,3).
    /// </summary>
    public static TheoryData<float[], Vector3, Vector3> AlignmentCases => new()
    {
        { [1, 0, 0, 1, 0, 1, 0, 2, 0, 0, 1, 3], new Vector3(-1f, -3f, -2f), new Vector3(0f, 1f, 0f) },
        { [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0], Vector3.zero, new Vector3(0f, 1f, 0f) },
    };

    /// <summary>
    /// A 3×4 world-to-camera pose in a Z-up frame becomes a camera placement in this Y-up, left-handed world:
    /// B = P·Fᵀ, R|t = B, v = Rᵀt, Q = Rᵀ·diag(1,−1,−1), W = TRS(−v, quat(Q), 1), M = S·W·S with S = diag(1,1,−1,1).
    /// </summary>
    [Theory]
    [MemberData(nameof(AlignmentCases))]
    public void Pose_alignment_composite(float[] pose, Vector3 expectedTranslation, Vector3 expectedForward)
    {
        var p = Matrix4x4.FromRows([.. pose, 0, 0, 0, 1]);
        // F sends (x,y,z) to (x,z,-y). It only permutes and flips axes, so its transpose is its
        // inverse.
        var f = Matrix4x4.FromRows([1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1]);
        var b = p * f.transpose;
        // Starting from identity keeps the translation out of r; it is carried in t alone.
        var r = Matrix4x4.identity;
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
                r[row, col] = b[row, col];
        }
        var t = new Vector3(b.m03, b.m13, b.m23);
        var rt = r.transpose;
        // For the first case t = (1,2,3) and Rᵀ equals F, so v = (1,3,-2). Negating v gives
        // (-1,-3,2), and flipping z at the end gives the expected (-1,-3,-2).
        var v = rt.MultiplyVector(t);
        // Flipping two axes keeps the determinant at +1, so the product is still a proper rotation
        // that a quaternion can hold.
        var q = (rt * Matrix4x4.Scale(new Vector3(1f, -1f, -1f))).rotation;
        var w = Matrix4x4.TRS(-v, q, Vector3.one);
        var s = Matrix4x4.Scale(new Vector3(1f, 1f, -1f));
        // S on both sides negates the z row and the z column; the element where they cross is
        // negated twice and keeps its sign.
        var m = s * w * s;

        // The cast drops the fourth element, the translation, leaving the rotation rows. They are
        // the same for both cases because the input rotations are.
        MathAssert.Near(new Vector3(1f, 0f, 0f), (Vector3)m.GetRow(0));
        MathAssert.Near(new Vector3(0f, 0f, 1f), (Vector3)m.GetRow(1));
        MathAssert.Near(new Vector3(0f, -1f, 0f), (Vector3)m.GetRow(2));
        MathAssert.Near(expectedTranslation, m.GetPosition());
        MathAssert.Near(expectedForward, (Vector3)m.GetColumn(2));
    }
}
