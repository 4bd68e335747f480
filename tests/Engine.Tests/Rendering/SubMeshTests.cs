/*
 * Checks how a mesh's index list is divided into sub-meshes and how a renderer hands out its
 * material slots. The mesh tests start from one shared shape of four vertices and two triangles,
 * then read ranges back as descriptors of a start index and an index count. A headless engine host
 * lives as long as the test instance, which xUnit creates anew for each test and disposes
 * afterwards.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class SubMeshTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Two triangles make six indices, so whole-triangle ranges start at 0 or 3.
    /// </summary>
    private static Mesh TwoTriangles()
    {
        var mesh = new Mesh();
        mesh.SetGeometry([Vector3.zero, Vector3.up, Vector3.right, Vector3.forward], [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    [Fact]
    public void A_mesh_is_one_sub_mesh_until_split_and_again_after_new_triangles()
    {
        var mesh = TwoTriangles();
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 6), mesh.GetSubMesh(0));

        // Taken before the split, so that the later comparison shows SetSubMeshes raising the
        // version.
        var version = mesh.version;
        mesh.SetSubMeshes([new SubMeshDescriptor(0, 3), new SubMeshDescriptor(3, 3)]);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.Equal(new SubMeshDescriptor(3, 3), mesh.GetSubMesh(1));
        Assert.True(mesh.version > version, "the window uploads the split again");

        // Three indices replace six, so the old range (3, 3) would point past the list; the split
        // is dropped for a single range (0, 3).
        mesh.triangles = [0, 1, 2];
        Assert.Equal(1, mesh.subMeshCount);
        Assert.Equal(new SubMeshDescriptor(0, 3), mesh.GetSubMesh(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.GetSubMesh(1));
    }

    /// <summary>
    /// Against six indices, (3, 6) would end at 9, (0, 4) leaves one index over, and (1, 3) fits
    /// the list but straddles both triangles.
    /// </summary>
    public static TheoryData<string, SubMeshDescriptor> BadRanges => new()
    {
        { "past the end", new SubMeshDescriptor(3, 6) },
        { "negative start", new SubMeshDescriptor(-3, 3) },
        { "not whole triangles", new SubMeshDescriptor(0, 4) },
        { "starting inside a triangle", new SubMeshDescriptor(1, 3) },
    };

    [Theory]
    [MemberData(nameof(BadRanges))]
    public void Sub_meshes_must_cover_whole_triangles_of_the_list(string what, SubMeshDescriptor range)
    {
        var mesh = TwoTriangles();
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.SetSubMeshes([range]));
        Assert.True(mesh.subMeshCount == 1, what);
    }

    [Fact]
    public void Material_slots_are_shared_until_asked_for_and_own_copies_stay_owned_when_handed_back()
    {
        var red = new Material { color = Color.red };
        var blue = new Material { color = Color.blue };
        var renderer = new SceneObject("r").AddComponent<MeshRenderer>();
        renderer.sharedMaterials = [red, blue];

        Assert.Same(red, renderer.sharedMaterial);
        Assert.Same(blue, renderer.GetSharedMaterial(1));
        // A slot past the end reads as null, where GetSubMesh throws.
        Assert.Null(renderer.GetSharedMaterial(2));

        var own = renderer.materials;
        Assert.NotSame(blue, own[1]);
        own[1].color = Color.green;
        // Handing the copies back must not turn them into shared materials, or the next read would
        // copy again and destroying the renderer would leave them behind.
        renderer.materials = own;
        Assert.Same(own[1], renderer.materials[1]); // no second copy
        Assert.Equal(Color.blue, blue.color);

        EngineObject.DestroyImmediate(renderer.sceneObject);
        Assert.True(own[1].IsAbsent(), "the renderer's own copies go with it");
        Assert.False(blue.IsAbsent());
    }
}
