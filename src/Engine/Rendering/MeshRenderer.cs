using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object with its material, lit by the scene's lights.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw: the object's mesh filter's, or null.</summary>
    public Mesh? mesh => GetComponent<MeshFilter>()?.sharedMesh;

    /// <summary>The mesh's local box carried to world space: the box that holds the transformed local box.</summary>
    public override Bounds bounds
    {
        get
        {
            var m = mesh;
            if (m.IsAbsent())
                return new Bounds(transform.position, Vector3.zero);
            return TransformBounds(m.bounds, transform.localToWorldMatrix);
        }
    }

    /// <summary>The axis-aligned box around <paramref name="local"/> after <paramref name="matrix"/> (an affine transform).</summary>
    public static Bounds TransformBounds(Bounds local, Matrix4x4 matrix)
    {
        var centre = matrix.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var extents = new Vector3(
            MathF.Abs(matrix.m00) * e.x + MathF.Abs(matrix.m01) * e.y + MathF.Abs(matrix.m02) * e.z,
            MathF.Abs(matrix.m10) * e.x + MathF.Abs(matrix.m11) * e.y + MathF.Abs(matrix.m12) * e.z,
            MathF.Abs(matrix.m20) * e.x + MathF.Abs(matrix.m21) * e.y + MathF.Abs(matrix.m22) * e.z);
        return new Bounds(centre, extents * 2f);
    }

    internal override void OnEnabledInScene(Scene scene) => scene.Registry<MeshRenderer>().Add(this);

    internal override void OnDisabledInScene(Scene scene) => scene.Registry<MeshRenderer>().Remove(this);
}
