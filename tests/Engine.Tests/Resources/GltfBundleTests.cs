/*
 * Loads small binary glTF bundles, mostly from memory, and checks what the loader makes of them:
 * templates, meshes, materials, textures, animators and components named in the file. A test takes
 * a template with LoadAsset and either inspects it directly or instantiates it and steps the
 * headless host to play animations. Other tests register their own component types, load from a
 * file on a worker, pass in damaged bytes, or unload a bundle. Component registration is static,
 * so it is not undone when a test's host is disposed.
 */
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Resources.Bundles;
using Engine.Tests.Mathematics;

namespace Engine.Tests.Resources;

public sealed class GltfBundleTests : IDisposable
{
    private readonly EngineHost _host = EngineHost.CreateHeadless();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Root_nodes_become_templates_with_their_transforms_meshes_and_material_slots()
    {
        var bundle = AssetBundle.LoadFromMemory(GltfModels.ToolExport(), "tool")!;

        // Lid is a child node, so it is not an asset of its own and is reached through Box.
        Assert.Equal(["Box"], bundle.GetAllAssetNames());
        var box = bundle.LoadAsset<SceneObject>("Box")!;
        Assert.True(box.isTemplate);
        MathAssert.Near(new Vector3(1, 2, 3), box.transform.localPosition);
        Assert.NotNull(box.transform.Find("Lid"));

        var mesh = box.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal(2, mesh.subMeshCount);
        // The second sub-mesh covers indices 6 to 11, which is two triangles after the six indices
        // before it.
        Assert.Equal(new SubMeshDescriptor(6, 6), mesh.GetSubMesh(1));
        var slots = box.GetComponent<MeshRenderer>()!.sharedMaterials;
        Assert.Equal(Color.red, slots[0]!.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), slots[1]!.color);
        Assert.True(slots[1]!.isTransparent);
        Assert.False(slots[0]!.isTransparent);
    }

    [Fact]
    public void Animations_no_state_declares_play_by_name_on_an_animator_of_their_root()
    {
        var bundle = AssetBundle.LoadFromMemory(GltfModels.ToolExport(), "tool")!;
        // The template is only a source; the copy is what the host animates when it is stepped.
        var box = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("Box")!);
        var animator = box.GetComponent<Animator>()!;
        var lid = box.transform.Find("Lid")!;

        // The file declares no states for these animations, so the loader has put an animator on
        // their root and named the states after them.
        Assert.True(animator.HasState("Open") && animator.HasState("Blink"));
        animator.Play("Open");
        _host.StepSeconds(1.0);
        MathAssert.Near(new Vector3(0, 2, 0), lid.localPosition, 1e-3f);
        MathAssert.SameRotation(Quaternion.AngleAxis(45f, Vector3.right), lid.localRotation, 1e-3f);

        // A stepped channel holds its value up to the next key.
        animator.Play("Blink");
        // The next key lies between 0.9 and 1.1 seconds after Play. An interpolated channel would
        // already have moved well away from one at 0.9.
        _host.StepSeconds(0.9);
        MathAssert.Near(Vector3.one, box.transform.localScale, 1e-4f);
        _host.StepSeconds(0.2);
        MathAssert.Near(new Vector3(2, 2, 2), box.transform.localScale, 1e-4f);
    }

    [Fact]
    public void Declared_states_take_the_keys_of_their_animation_below_their_object_and_unknown_types_are_skipped()
    {
        // Capture starts before the load, since the unknown component type is reported while the
        // bundle is read.
        using var log = Log.Capture();
        var bundle = AssetBundle.LoadFromMemory(GltfModels.Declared(), "declared")!;
        var comment = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("Comment")!);
        var animator = comment.transform.Find("Anim")!.sceneObject.GetComponent<Animator>()!;
        var piece = comment.transform.Find("Anim/Piece")!;
        var hidden = comment.transform.Find("Hidden")!.sceneObject;

        Assert.True(log.Contains("NoSuchThing"), "an unknown component type is reported");
        Assert.Equal(["Idle", "Close"], animator.states.Select(s => s.name));
        // Idle is declared without an animation of that name, so it has no tracks and changes
        // nothing while it plays.
        Assert.Empty(animator.states[0].tracks);
        // Track paths are relative to the animator's object, so this is "Piece" and not
        // "Anim/Piece".
        Assert.Equal("Piece", Assert.Single(animator.states[1].tracks).path);
        Assert.Null(comment.GetComponent<Animator>()); // every animation was declared

        _host.StepSeconds(0.5);
        MathAssert.Near(Vector3.one, piece.localScale, 0f); // resting in "Idle"
        animator.Play("Close");
        _host.StepSeconds(1.2);
        MathAssert.Near(Vector3.zero, piece.localScale, 1e-4f);

        // An inactive object is still found by path, and its components have been filled from the
        // file.
        Assert.False(hidden.activeSelf);
        var body = hidden.GetComponent<PhysicsBody>()!;
        Assert.False(body.useGravity);
        Assert.Equal(2f, body.mass);
        var box = hidden.GetComponent<BoxCollider>()!;
        MathAssert.Near(new Vector3(0, 1, 0), box.center);
        MathAssert.Near(new Vector3(2, 2, 2), box.size);
    }

    [Fact]
    public void Registered_component_types_are_made_from_their_fields()
    {
        // The type has to be registered before the load, because components are made while
        // templates are built. The callback gets the target object and the component's JSON
        // fields.
        BundleComponentTypes.Register("TestMarker", (target, fields, _) =>
            target.AddComponent<Marker>().Label = fields.Text("label"));
        var bundle = AssetBundle.LoadFromMemory(GltfModels.Declared(new JsonObject { ["type"] = "TestMarker", ["label"] = "here" }), "declared")!;

        // Read from the template itself, so the component exists before anything is instantiated.
        Assert.Equal("here", bundle.LoadAsset<SceneObject>("Comment")!.transform.Find("Anim")!.sceneObject.GetComponent<Marker>()!.Label);
    }

    [Fact]
    public void A_component_that_cannot_be_made_from_its_fields_is_skipped_and_the_rest_loads()
    {
        using var log = Log.Capture();
        // The exception stands for a missing field. The loader must catch it, log the type's name
        // and carry on, so the Animator on the same object still appears.
        BundleComponentTypes.Register("TestBroken", (_, _, _) => throw new KeyNotFoundException("no such field"));
        var bundle = AssetBundle.LoadFromMemory(GltfModels.Declared(new JsonObject { ["type"] = "TestBroken" }), "declared")!;

        Assert.True(log.Contains("TestBroken"));
        Assert.NotNull(bundle.LoadAsset<SceneObject>("Comment")!.transform.Find("Anim")!.sceneObject.GetComponent<Animator>());
    }

    [Fact]
    public void A_base_colour_image_becomes_the_materials_texture()
    {
        // Red and blue sit in opposite corners, so an image flipped along either axis would fail
        // the checks below. Both colours use full channel values, which survive eight-bit storage
        // exactly.
        var picture = new Texture2D(2, 2);
        picture.SetPixel(0, 0, Color.red);
        picture.SetPixel(1, 1, Color.blue);
        var bundle = AssetBundle.LoadFromMemory(GltfModels.Textured(picture.EncodeToPNG()), "poster")!;

        var texture = bundle.LoadAsset<SceneObject>("Poster")!.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture!;
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Equal((Color32)Color.red, texture.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.blue, texture.GetPixel32(1, 1));
    }

    [Fact]
    public void An_animator_rests_in_its_declared_default_state_and_a_file_loads_on_a_worker()
    {
        var file = Path.Combine(Path.GetTempPath(), $"declared-{Guid.NewGuid():N}.glb");
        // This animator is added to the one that Declared already puts on Anim, which is why it is
        // read below at index 1.
        File.WriteAllBytes(file, GltfModels.Declared(new JsonObject
        {
            ["type"] = "Animator",
            ["states"] = new JsonArray(new JsonObject { ["name"] = "Open" }, new JsonObject { ["name"] = "Shut", ["length"] = 2.0 }),
            ["defaultState"] = "Shut",
        }));
        try
        {
            var load = AssetBundle.LoadFromFileAsync(file);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The worker's result reaches the request through the host's context, so frames must
            // be stepped for isDone to turn true. The deadline keeps a lost result from looping
            // forever.
            while (!load.isDone && DateTime.UtcNow < deadline)
            {
                SpinWait.SpinUntil(() => _host.Context.PendingCount > 0, TimeSpan.FromMilliseconds(50));
                _host.StepFrame();
            }
            var bundle = load.assetBundle!;
            Assert.Equal(Path.GetFileNameWithoutExtension(file), bundle.name);
            var anim = EngineObject.Instantiate(bundle.LoadAsset<SceneObject>("Comment")!).transform.Find("Anim")!.sceneObject;
            var second = anim.GetComponents<Animator>()[1];
            // Shut is second in the list, so resting there shows that defaultState is used and not
            // simply the first state.
            Assert.Equal("Shut", second.GetCurrentStateInfo().name);
            Assert.Equal(2f, second.GetCurrentStateInfo().length);
            Assert.Equal(0f, second.states[0].length); // no length and no animation of its name
            Assert.Equal("Idle", anim.GetComponents<Animator>()[0].GetCurrentStateInfo().name);
        }
        finally
        {
            // Deleting in finally cleans up after a failed assertion too, and leaves a path to a
            // missing file for the load below.
            File.Delete(file);
        }

        // A missing file must finish the request with a null bundle instead of throwing or leaving
        // it pending.
        var missing = AssetBundle.LoadFromFileAsync(file);
        SpinWait.SpinUntil(() => _host.Context.PendingCount > 0, TimeSpan.FromSeconds(30));
        _host.StepFrame();
        Assert.True(missing.isDone);
        Assert.Null(missing.assetBundle);
    }

    /// <summary>
    /// Gives the registered callback a component with a field to fill, so the test can see that the
    /// JSON value arrived.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public string? Label;
    }

    /// <summary>
    /// The 200-byte piece keeps a good header but lacks the data the header announces. Changing
    /// byte 0 breaks the "glTF" signature that opens the format.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles => new()
    {
        { "empty", [] },
        { "text", "not a bundle"u8.ToArray() },
        { "truncated", GltfModels.ToolExport()[..200] },
        { "one byte changed in the header", Corrupt(GltfModels.ToolExport(), 0) },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_are_not_a_glTF_binary_load_no_bundle(string what, byte[] bytes)
    {
        // Unreadable bytes are reported by a null result, not an exception; the case name appears
        // if a bundle comes back.
        Assert.True(AssetBundle.LoadFromMemory(bytes, what) is null, what);
    }

    [Fact]
    public void Unloading_keeps_the_taken_templates_unless_told_to_destroy_them()
    {
        var kept = AssetBundle.LoadFromMemory(GltfModels.ToolExport(), "a")!;
        var template = kept.LoadAsset<SceneObject>("Box")!;
        // After either kind of unload the bundle is finished; the argument decides whether
        // templates already taken from it live on. With false, the name no longer loads but the
        // held template stays usable.
        kept.Unload(false);
        Assert.Null(kept.LoadAsset<SceneObject>("Box"));
        Assert.False(template.IsAbsent());

        var destroyed = AssetBundle.LoadFromMemory(GltfModels.ToolExport(), "b")!;
        var gone = destroyed.LoadAsset<SceneObject>("Box")!;
        destroyed.Unload(true);
        Assert.True(gone.IsAbsent());
    }

    [Fact]
    public void Renderer_material_slots_are_copied_per_renderer_on_first_access()
    {
        var bundle = AssetBundle.LoadFromMemory(GltfModels.ToolExport(), "tool")!;
        var template = bundle.LoadAsset<SceneObject>("Box")!;
        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;

        // Reading materials gives renderer a its own copies, so painting slot 1 green must leave
        // renderer b with the template's half-transparent blue.
        var own = a.materials;
        own[1].color = Color.green;
        a.materials = own;

        Assert.Equal(Color.green, a.sharedMaterials[1]!.color);
        Assert.Equal(new Color(0, 0, 1, 0.5f), b.sharedMaterials[1]!.color);
        // Repeated reads return the same copy; a new one each time would lose changes made through
        // an earlier read.
        Assert.Same(a.materials[1], a.materials[1]);
    }

    /// <summary>
    /// Inverts the bits of one byte, which is certain to change it, and returns the same array it
    /// was given, not a copy.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int at)
    {
        bytes[at] ^= 0xFF;
        return bytes;
    }
}
