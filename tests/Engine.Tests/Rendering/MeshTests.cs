/*
 * Checks the geometry of the built-in shapes and the rules of a mesh's vertex and triangle arrays.
 * The winding test runs over the names in Shapes, which Create turns into small meshes. The
 * remaining tests use one mesh each and compare normals, bounds, version, copies or refused
 * indices with values worked out by hand.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "Box", "Quad", "Plane", "Sphere", "Cylinder" };

    /// <summary>
    /// A name added to Shapes needs an arm here, or its winding test fails with the exception
    /// below.
    /// </summary>
    private static Mesh Create(string shape) => shape switch
    {
        "Box" => Mesh.CreateBox(new Vector3(1f, 2f, 3f)),
        "Quad" => Mesh.CreateQuad(2f, 1f),
        "Plane" => Mesh.CreatePlane(4f, 2f, 3),
        "Sphere" => Mesh.CreateSphere(0.5f, 12, 6),
        "Cylinder" => Mesh.CreateCylinder(0.5f, 2f, 12),
        _ => throw new ArgumentOutOfRangeException(nameof(shape)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_wind_clockwise_towards_their_normals(string shape)
    {
        var mesh = Create(shape);
        var v = mesh.GetVertexData();
        var n = mesh.GetNormalData();
        var t = mesh.GetTriangleData();
        var checkedFaces = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The cross product of two edges points to the side from which the triangle looks
            // clockwise in these left-handed coordinates, so a positive dot product with the
            // stored normal means both agree.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            if (face.magnitude < 1e-6f)
                continue; // pole triangles of the sphere collapse to a line
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0f, $"{shape} triangle {i / 3} winds away from its normal");
            checkedFaces++;
        }
        // Keeps the test from passing when the skip above drops every triangle.
        Assert.True(checkedFaces > 0);
    }

    [Fact]
    public void Box_has_the_asked_size_and_outward_normals()
    {
        var mesh = Mesh.CreateBox(new Vector3(1f, 2f, 3f));
        MathAssert.Near(new Vector3(1f, 2f, 3f), mesh.bounds.size);
        MathAssert.Near(Vector3.zero, mesh.bounds.center);
        var v = mesh.GetVertexData();
        var n = mesh.GetNormalData();
        for (var i = 0; i < v.Length; i++)
            Assert.True(Vector3.Dot(v[i], n[i]) > 0f);
        // Six faces with four vertices each: a corner is stored three times because each face
        // needs its own normal. Two triangles per face give 6 × 2 × 3 = 36 indices.
        Assert.Equal(24, mesh.vertexCount);
        Assert.Equal(36, mesh.GetTriangleData().Length);
    }

    [Fact]
    public void Recalculated_normals_of_a_quad_face_the_camera_side()
    {
        var mesh = new Mesh();
        mesh.vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 1f, 0f), new(1f, 0f, 0f)];
        // For the first triangle the edges (0, 1, 0) and (1, 1, 0) have the cross product (0, 0,
        // -1), which is Vector3.back.
        mesh.triangles = [0, 1, 2, 0, 2, 3];
        mesh.RecalculateNormals();
        foreach (var normal in mesh.GetNormalData())
            MathAssert.Near(Vector3.back, normal);
    }

    [Fact]
    public void Assigning_vertices_updates_bounds_and_version()
    {
        var mesh = new Mesh();
        var before = mesh.version;
        mesh.vertices = [new(-1f, 0f, 2f), new(3f, 4f, 2f), new(0f, -2f, 5f)];
        Assert.NotEqual(before, mesh.version);
        // Minimum and maximum are taken per axis, so they combine different vertices: x = -1 comes
        // from the first, y = -2 from the third.
        MathAssert.Near(new Vector3(-1f, -2f, 2f), mesh.bounds.min);
        MathAssert.Near(new Vector3(3f, 4f, 5f), mesh.bounds.max);
    }

    [Fact]
    public void Arrays_handed_out_are_copies()
    {
        var mesh = Mesh.CreateQuad();
        var vertices = mesh.vertices;
        vertices[0] = new Vector3(100f, 100f, 100f);
        Assert.NotEqual(new Vector3(100f, 100f, 100f), mesh.GetVertexData()[0]);
    }

    [Fact]
    public void Triangles_must_point_at_existing_vertices()
    {
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.up, Vector3.right] };
        // Three vertices allow the indices 0 to 2, so the vertices have to be assigned first. The
        // next check has valid indices but no full group of three, and Assert.Throws accepts
        // exactly ArgumentException there, not a derived type.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.triangles = [0, 1, 3]);
        Assert.Throws<ArgumentException>(() => mesh.triangles = [0, 1]);
    }
}
