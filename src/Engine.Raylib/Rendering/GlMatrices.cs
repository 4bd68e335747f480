using Engine.Rendering;
using EngineMatrix = Engine.Mathematics.Matrix4x4;
using GlMatrix = System.Numerics.Matrix4x4;

namespace Engine.Raylib.Rendering;

/// <summary>
/// The one place where the left-handed engine meets right-handed OpenGL. The view gets a z mirror
/// (engine camera space looks along +z, OpenGL eye space along −z) and the projection takes it back, so a
/// point lands on the same pixel as <see cref="Camera.WorldToScreenPoint"/> says.
/// Raylib's matrices are column-vector maths stored row by row, which is how System.Numerics lays out
/// M11..M44, so entries carry over as [row, column] without a transpose.
/// </summary>
public static class GlMatrices
{
    private static readonly EngineMatrix s_mirrorZ = EngineMatrix.Scale(new Mathematics.Vector3(1f, 1f, -1f));

    /// <summary>World to OpenGL eye space: the camera's world-to-camera matrix followed by the z mirror.</summary>
    public static GlMatrix View(Camera camera) => ToGl(s_mirrorZ * camera.worldToCameraMatrix);

    /// <summary>OpenGL eye space to clip space: the camera's projection (intrinsics, off-centre principal point) after undoing the mirror.</summary>
    public static GlMatrix Projection(Camera camera) => ToGl(camera.projectionMatrix * s_mirrorZ);

    /// <summary>
    /// The projection built straight from pinhole intrinsics (cy from the top of the image) as an OpenGL
    /// off-axis frustum for a right-handed eye looking along −z.
    /// </summary>
    public static GlMatrix FrustumFromIntrinsics(ProjectionIntrinsics k, float near, float far)
    {
        float w = k.width, h = k.height;
        // Frustum edges on the near plane: x from −cx to w − cx pixels, y from −(h − cy) (bottom) to cy (top).
        var left = -k.cx * near / k.fx;
        var right = (w - k.cx) * near / k.fx;
        var bottom = -(h - k.cy) * near / k.fy;
        var top = k.cy * near / k.fy;
        return new GlMatrix(
            2f * near / (right - left), 0f, (right + left) / (right - left), 0f,
            0f, 2f * near / (top - bottom), (top + bottom) / (top - bottom), 0f,
            0f, 0f, -(far + near) / (far - near), -2f * far * near / (far - near),
            0f, 0f, -1f, 0f);
    }

    public static GlMatrix ToGl(EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
