using System.Globalization;
using System.Text;
using Engine;
using Engine.Mathematics;

namespace Quolm.XRSession;

/// <summary>
/// The math that moves the AR content frame onto the site frame after a successful localization. The server's pose
/// is the 3×4 world-to-camera matrix of the site frame (Z up, OpenCV camera axes); the result is the camera's pose in
/// the engine's world (left-handed, Y up) and the pose the AR camera's parent must take so that the camera, at its
/// local pose of capture time, lands there. Matrices act on column vectors, as the engine's <see cref="Matrix4x4"/>.
/// Nothing here keeps state; a pose that cannot be used is refused and moves nothing.
/// </summary>
public static class SlamToSiteAlignment
{
    /// <summary>A pose is a 3×4 matrix written row by row.</summary>
    public const int PoseValueCount = 12;

    // Site Z (up) becomes world Y, site Y becomes world −Z.
    private static readonly Matrix4x4 s_AxisChange = Matrix4x4.FromRows(
    [
        1, 0, 0, 0,
        0, 0, 1, 0,
        0, -1, 0, 0,
        0, 0, 0, 1,
    ]);

    private static readonly Matrix4x4 s_MirrorZ = Matrix4x4.Scale(new Vector3(1, 1, -1));

    /// <summary>True when <paramref name="pose"/> holds at least 12 values, all finite.</summary>
    public static bool IsUsablePose(IReadOnlyList<float>? pose)
    {
        if (pose is null || pose.Count < PoseValueCount)
            return false;
        for (var i = 0; i < PoseValueCount; i++)
        {
            if (!float.IsFinite(pose[i]))
                return false;
        }
        return true;
    }

    /// <summary>
    /// The camera's pose in the engine's world at capture time (M) from the server's pose and the capture's
    /// orientation angle in degrees. False, and M the identity, for a pose that is not usable.
    /// </summary>
    public static bool TryAlignTransformNewCoordinate(IReadOnlyList<float>? result, int orientationDegree, out Matrix4x4 cameraWorld)
    {
        cameraWorld = Matrix4x4.identity;
        if (!IsUsablePose(result))
            return false;

        var p = PoseMatrix(result!);
        var p1 = ARLocationUtils.AlignOrientation(p, orientationDegree);
        var b = p1 * s_AxisChange.transpose;

        var t = new Vector3(b.m03, b.m13, b.m23);
        var rT = RotationBlock(b).transpose;
        var v = rT.MultiplyVector(t);
        // Rᵀ · diag(1, −1, −1): the camera's own Y and Z axes turned around (image down/forward → engine up/forward).
        var q = rT * Matrix4x4.Scale(new Vector3(1, -1, -1));
        var w = Matrix4x4.TRS(-v, q.rotation, Vector3.one);
        Log.Info("worldMat:\n" + DescribeRows(w));

        cameraWorld = s_MirrorZ * w * s_MirrorZ;
        return true;
    }

    /// <summary>
    /// The world pose of the AR camera's parent (N = M · C⁻¹, C the camera's local pose at capture time), so that
    /// the camera inside it sits at M. False for a pose that is not usable: the parent must then stay where it is.
    /// </summary>
    public static bool TryAlignSLAMToSFM(IReadOnlyList<float>? result, Vector3 capturedLocalPosition, Quaternion capturedLocalRotation,
        int orientationDegree, out Vector3 parentPosition, out Quaternion parentRotation)
    {
        parentPosition = Vector3.zero;
        parentRotation = Quaternion.identity;
        if (!TryAlignTransformNewCoordinate(result, orientationDegree, out var m))
            return false;
        var c = Matrix4x4.TRS(capturedLocalPosition, capturedLocalRotation, Vector3.one);
        var n = m * c.inverse;
        parentPosition = new Vector3(n.m03, n.m13, n.m23);
        parentRotation = n.rotation;
        return true;
    }

    /// <summary>The 4×4 matrix P: rows from values 0–3, 4–7, 8–11, then (0, 0, 0, 1).</summary>
    public static Matrix4x4 PoseMatrix(IReadOnlyList<float> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        if (result.Count < PoseValueCount)
            throw new ArgumentException($"A pose needs {PoseValueCount} values, got {result.Count}.", nameof(result));
        var m = Matrix4x4.identity;
        for (var i = 0; i < PoseValueCount; i++)
            m[i / 4, i % 4] = result[i];
        return m;
    }

    /// <summary>Sixteen values row by row, separated by one blank, rows by a line break.</summary>
    public static string DescribeRows(Matrix4x4 m)
    {
        var text = new StringBuilder();
        for (var row = 0; row < 4; row++)
        {
            if (row > 0)
                text.Append('\n');
            for (var col = 0; col < 4; col++)
            {
                if (col > 0)
                    text.Append(' ');
                text.Append(m[row, col].ToString(CultureInfo.InvariantCulture));
            }
        }
        return text.ToString();
    }

    private static Matrix4x4 RotationBlock(Matrix4x4 m) => new()
    {
        m00 = m.m00, m01 = m.m01, m02 = m.m02,
        m10 = m.m10, m11 = m.m11, m12 = m.m12,
        m20 = m.m20, m21 = m.m21, m22 = m.m22,
        m33 = 1f,
    };
}
