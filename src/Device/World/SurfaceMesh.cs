using Device.Phone;
using Engine.Mathematics;
using Engine.Rendering;
using Site;

namespace Device.World;

/// <summary>
/// One quad for a textured site surface (facade or ground), in world coordinates. UVs follow the site's texel
/// rule: u runs along <c>Right</c>, v = 1 at the surface's top edge (image row 0), because textures are uploaded
/// upright (<see cref="SurfaceTexture"/>).
/// </summary>
public static class SurfaceMesh
{
    public static Mesh Build(TexturedSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        var across = surface.Right * surface.Width;
        var up = surface.Up * surface.Height;
        Vector3[] vertices =
        [
            PhoneCameraGeometry.ToWorld(surface.Origin),
            PhoneCameraGeometry.ToWorld(surface.Origin + up),
            PhoneCameraGeometry.ToWorld(surface.Origin + across + up),
            PhoneCameraGeometry.ToWorld(surface.Origin + across),
        ];
        Vector2[] uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)];
        var normal = PhoneCameraGeometry.ToWorld(surface.Normal).normalized;
        var mesh = new Mesh(surface.Id);
        mesh.SetGeometry(vertices, FrontFacing(vertices, normal), [normal, normal, normal, normal], uv);
        return mesh;
    }

    /// <summary>
    /// The two triangles wound clockwise seen from the side <paramref name="normal"/> points to. Swapping y and z
    /// on the way to the world frame mirrors winding, so the order is chosen from the outward normal rather than
    /// carried over from the site frame.
    /// </summary>
    public static int[] FrontFacing(IReadOnlyList<Vector3> quad, Vector3 normal)
    {
        var face = Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]);
        return Vector3.Dot(face, normal) > 0f ? [0, 1, 2, 0, 2, 3] : [0, 2, 1, 0, 3, 2];
    }
}
