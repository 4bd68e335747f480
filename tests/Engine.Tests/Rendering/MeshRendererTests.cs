/*
 * Checks the world bounds of a mesh renderer, its handling of shared and private materials, and
 * its place in the scene registry. NewRenderer puts a mesh filter and a renderer on one object,
 * and the renderer takes its mesh from that filter. Reading material creates a private copy that
 * sharedMaterial then returns as well, so the order of reads and assignments matters in the
 * material tests.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Tests.Core;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Rendering;

public class MeshRendererTests : HostedTest
{
    private static MeshRenderer NewRenderer(Mesh mesh, string name = "Prop")
    {
        var prop = new SceneObject(name);
        prop.AddComponent<MeshFilter>().sharedMesh = mesh;
        return prop.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void World_bounds_follow_scale_rotation_and_position()
    {
        var renderer = NewRenderer(Mesh.CreateBox(new Vector3(2f, 1f, 1f)));
        renderer.transform.localScale = new Vector3(1f, 2f, 3f);
        renderer.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        renderer.transform.position = new Vector3(5f, 1f, -2f);

        var bounds = renderer.bounds;

        // Scaled to 2 × 2 × 3, then a quarter turn about y swaps the x and z extents.
        MathAssert.Near(new Vector3(5f, 1f, -2f), bounds.center);
        MathAssert.Near(new Vector3(3f, 2f, 2f), bounds.size);
    }

    [Fact]
    public void World_bounds_of_a_box_turned_45_degrees_hold_its_corners()
    {
        var renderer = NewRenderer(Mesh.CreateCube(1f));
        renderer.transform.rotation = Quaternion.Euler(0f, 45f, 0f);
        var parent = new SceneObject("Parent");
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        // Keeps the local scale and rotation, so the parent's factor 2 really enlarges the cube.
        // With worldPositionStays true the world size would be preserved instead.
        renderer.transform.SetParent(parent.transform, worldPositionStays: false);

        var bounds = renderer.bounds;

        // The cube has sides of 2 in the world, and turned by 45 degrees it spans its face
        // diagonal, 2 × √2 ≈ 2.83, along x and z. The height stays 2.
        var diagonal = 2f * MathF.Sqrt(2f);
        MathAssert.Near(new Vector3(diagonal, 2f, diagonal), bounds.size);
        // The corners lie exactly on the border of the bounds, so they are pulled slightly towards
        // the origin, the centre of the box, to keep rounding from failing the check.
        foreach (var corner in renderer.mesh!.GetVertexData())
            Assert.True(bounds.Contains(renderer.transform.TransformPoint(corner) * 0.9999f), $"{corner} outside {bounds}");
    }

    [Fact]
    public void Bounds_without_a_mesh_are_a_point_at_the_object()
    {
        var prop = new SceneObject("Empty");
        prop.transform.position = new Vector3(1f, 2f, 3f);
        // No MeshFilter is added, so the bounds fall back to the object's position with zero size.
        var renderer = prop.AddComponent<MeshRenderer>();
        MathAssert.Near(new Vector3(1f, 2f, 3f), renderer.bounds.center);
        MathAssert.Near(Vector3.zero, renderer.bounds.size);
    }

    [Fact]
    public void Material_is_copied_on_first_access_and_kept_afterwards()
    {
        var shared = new Material { color = Color.white };
        var first = NewRenderer(Mesh.CreateCube(), "First");
        var second = NewRenderer(Mesh.CreateCube(), "Second");
        first.sharedMaterial = shared;
        second.sharedMaterial = shared;

        // The first read copies the shared material for this renderer. Colouring the copy must
        // leave the shared one, and the second renderer that uses it, white.
        var own = first.material;
        own.color = Color.red;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        Assert.Same(own, first.sharedMaterial);
        Assert.Equal(Color.white, shared.color);
        Assert.Same(shared, second.sharedMaterial);
        Assert.Equal(Color.white, second.sharedMaterial!.color);
    }

    [Fact]
    public void Assigning_a_shared_material_drops_the_private_copy()
    {
        var renderer = NewRenderer(Mesh.CreateCube());
        var a = new Material();
        renderer.sharedMaterial = a;
        // Read for its side effect: it creates the private copy of a, which the assignment of b
        // below must discard. If the copy survived, the next read would not be blue.
        _ = renderer.material;
        var b = new Material { color = Color.blue };
        renderer.sharedMaterial = b;

        var own = renderer.material;

        Assert.NotSame(b, own);
        Assert.Equal(Color.blue, own.color);
    }

    [Fact]
    public void A_clone_makes_its_own_copy_instead_of_sharing_the_source_copy()
    {
        var source = NewRenderer(Mesh.CreateCube());
        source.sharedMaterial = new Material();
        var sourceOwn = source.material;
        sourceOwn.color = Color.green;

        // The source already owns a private copy here. A clone that took it over as its own would
        // turn the source red as well; the mesh, in contrast, stays shared.
        var clone = EngineObject.Instantiate(source.sceneObject).GetComponent<MeshRenderer>()!;
        var cloneOwn = clone.material;
        cloneOwn.color = Color.red;

        Assert.NotSame(sourceOwn, cloneOwn);
        Assert.Equal(Color.green, source.material.color);
        Assert.Same(source.mesh, clone.mesh);
    }

    [Fact]
    public void Material_copy_carries_colours_texture_and_queue()
    {
        var texture = new Texture2D(2, 2);
        var original = new Material("Unlit") { mainTexture = texture, renderQueue = RenderQueue.Transparent };
        original.SetColor("_EmissionColor", Color.yellow);

        var copy = new Material(original);
        // Changing the copy must not reach the original, so colours are held per material, while
        // the texture is carried over as the same object.
        copy.SetColor("_EmissionColor", Color.black);

        Assert.Equal("Unlit", copy.shaderName);
        Assert.Same(texture, copy.mainTexture);
        // Follows from the copied render queue, as nothing sets transparency on the copy directly.
        Assert.True(copy.isTransparent);
        Assert.Equal(Color.yellow, original.GetColor("_EmissionColor"));
        Assert.False(copy.HasColor("_Missing"));
    }

    [Fact]
    public void Enabled_renderers_are_listed_in_the_scene_registry()
    {
        var renderer = NewRenderer(Mesh.CreateCube());
        Assert.Contains(renderer, Host.Scene.Registry<MeshRenderer>().Items);
        renderer.enabled = false;
        Assert.DoesNotContain(renderer, Host.Scene.Registry<MeshRenderer>().Items);
        renderer.enabled = true;
        // The component itself stays enabled here; the inactive object alone takes it off the
        // list.
        renderer.sceneObject.SetActive(false);
        Assert.DoesNotContain(renderer, Host.Scene.Registry<MeshRenderer>().Items);
    }
}
