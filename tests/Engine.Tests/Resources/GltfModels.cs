/*
 * Builds small GLB byte arrays in memory with SharpGLTF, for tests that need a model without a
 * binary asset on disk. Each public method starts its own ModelRoot, hangs nodes, meshes, extras
 * or animations on it and ends with WriteGLB, so calls share no state. TwoMaterialQuads combines
 * the two lower helpers: Coloured makes a material and AddQuad adds geometry to a mesh. Materials,
 * accessors and meshes belong to one ModelRoot, which is why the model is passed down through the
 * helpers.
 */
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Engine.Tests.Resources;

/// <summary>Small glTF binaries made in the tests, like a modelling tool would export them.</summary>
internal static class GltfModels
{
    /// <summary>
    /// "Box" root with a two-material mesh and a child "Lid"; a keyframed animation "Open" raising the lid and
    /// one stepped animation "Blink" scaling the root. No extras at all, as from Blender.
    /// </summary>
    public static byte[] ToolExport()
    {
        var model = ModelRoot.CreateModel();
        var box = model.UseScene("Scene").CreateNode("Box");
        // Unit scale and no rotation leave just the offset; its three different components let a
        // swapped or dropped axis show.
        box.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Num.Vector3.One, Num.Quaternion.Identity, new Num.Vector3(1, 2, 3));
        box.Mesh = TwoMaterialQuads(model);
        var lid = box.CreateNode("Lid");
        lid.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Num.Vector3.One, Num.Quaternion.Identity, new Num.Vector3(0, 1, 0));

        var open = model.CreateAnimation("Open");
        // The final true asks for linear interpolation, so halfway, at 1 s, the lid stands at y =
        // 2. The key at 0 repeats the lid's rest position, so playback starts without a jump.
        open.CreateTranslationChannel(lid, new Dictionary<float, Num.Vector3> { [0f] = new(0, 1, 0), [2f] = new(0, 3, 0) }, true);
        open.CreateRotationChannel(lid, new Dictionary<float, Num.Quaternion>
        {
            [0f] = Num.Quaternion.Identity,
            [2f] = Num.Quaternion.CreateFromAxisAngle(Num.Vector3.UnitX, MathF.PI / 2),
        }, true);
        var blink = model.CreateAnimation("Blink");
        // The final false asks for stepped keys: the scale stays 1 until 1 s and then jumps to 2.
        // The key at 2 s repeats the value and so stretches the animation to two seconds.
        blink.CreateScaleChannel(box, new Dictionary<float, Num.Vector3> { [0f] = Num.Vector3.One, [1f] = new(2, 2, 2), [2f] = new(2, 2, 2) }, false);
        return model.WriteGLB().ToArray();
    }

    /// <summary>A root "Comment" whose child "Anim" declares an animator state "Close" keyed by the glTF animation "Close".</summary>
    public static byte[] Declared(JsonObject? extraComponent = null)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode("Comment");
        var anim = root.CreateNode("Anim");
        var piece = anim.CreateNode("Piece");
        piece.Mesh = TwoMaterialQuads(model);
        // The state length of 1.0 for "Close" agrees with the last key of the glTF animation of
        // that name built below.
        var components = new JsonArray
        {
            new JsonObject { ["type"] = "Animator", ["states"] = new JsonArray(
                new JsonObject { ["name"] = "Idle", ["length"] = 0.0, ["loop"] = true },
                new JsonObject { ["name"] = "Close", ["length"] = 1.0, ["loop"] = false }) },
            new JsonObject { ["type"] = "NoSuchThing" },
        };
        // Appended last, after the two fixed entries. A JsonNode can have one parent, so a caller
        // must pass a fresh object to each call; adding the same one again throws.
        if (extraComponent is not null) components.Add(extraComponent);
        anim.Extras = new JsonObject { ["components"] = components };
        var hidden = root.CreateNode("Hidden");
        hidden.Extras = new JsonObject { ["active"] = false, ["components"] = new JsonArray(
            new JsonObject { ["type"] = "Rigidbody", ["useGravity"] = false, ["mass"] = 2.0 },
            new JsonObject { ["type"] = "BoxCollider", ["center"] = new JsonArray(0, 1, 0), ["size"] = new JsonArray(2, 2, 2) }) };

        var close = model.CreateAnimation("Close");
        // Linear shrink to nothing: at 0.5 s the scale is 0.5. The piece sits below "Anim", the
        // node that carries the animator, whereas "Hidden" is its sibling.
        close.CreateScaleChannel(piece, new Dictionary<float, Num.Vector3> { [0f] = Num.Vector3.One, [1f] = Num.Vector3.Zero }, true);
        // A channel on a node outside the animated object is not its business.
        close.CreateTranslationChannel(hidden, new Dictionary<float, Num.Vector3> { [0f] = Num.Vector3.Zero, [1f] = Num.Vector3.One }, true);
        return model.WriteGLB().ToArray();
    }

    /// <summary>A root "Poster" whose quad's material takes its base colour from a PNG image.</summary>
    public static byte[] Textured(byte[] png)
    {
        var model = ModelRoot.CreateModel();
        var poster = model.UseScene("Scene").CreateNode("Poster");
        // glTF multiplies the texture by the base colour factor, so white leaves the picture's
        // colours unchanged.
        var material = Coloured(model, "Picture", Num.Vector4.One);
        var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
        // The 0 selects texture coordinate set 0, and the null sampler leaves wrapping and
        // filtering at the glTF defaults.
        material.FindChannel("BaseColor")!.Value.SetTexture(0, model.UseTexture(image, null));
        var mesh = model.CreateMesh("Quad");
        AddQuad(model, mesh, material, 0f);
        poster.Mesh = mesh;
        return model.WriteGLB().ToArray();
    }

    /// <summary>
    /// Gives one mesh with two primitives, one per material: red spans x 0 to 1 and glass x 2 to 3,
    /// with a gap of one unit between them.
    /// </summary>
    private static Mesh TwoMaterialQuads(ModelRoot model)
    {
        var red = Coloured(model, "Red", new Num.Vector4(1, 0, 0, 1));
        var glass = Coloured(model, "Glass", new Num.Vector4(0, 0, 1, 0.5f));
        // glTF ignores alpha in the default opaque mode, so without this the 0.5 in the colour
        // would have no effect.
        glass.Alpha = AlphaMode.BLEND;
        var mesh = model.CreateMesh("Quads");
        AddQuad(model, mesh, red, 0f);
        AddQuad(model, mesh, glass, 2f);
        return mesh;
    }

    private static Material Coloured(ModelRoot model, string name, Num.Vector4 color)
    {
        var material = model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        // The channel is there to be found because the metallic-roughness setup ran first. First
        // throws if the channel has no "RGBA" parameter, so a mismatch with the library fails here
        // and not later in a test.
        material.FindChannel("BaseColor")!.Value.Parameters.First(p => p.Name == "RGBA").Value = color;
        return material;
    }

    private static void AddQuad(ModelRoot model, Mesh mesh, Material material, float x)
    {
        // Corners run bottom left, top left, top right, bottom right. That is clockwise seen from
        // +Z, so the front face, counter-clockwise in glTF, looks towards -Z.
        var positions = new[] { new Num.Vector3(x, 0, 0), new Num.Vector3(x, 1, 0), new Num.Vector3(x + 1, 1, 0), new Num.Vector3(x + 1, 0, 0) };
        var primitive = mesh.CreatePrimitive();
        var accessor = model.CreateAccessor();
        // Four vertices of three floats make 48 bytes; the 12 is the stride from one vertex to the
        // next.
        accessor.SetVertexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(positions.AsSpan()).ToArray(), 0, null, 12, BufferMode.ARRAY_BUFFER),
            0, 4, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3));
        // glTF requires min and max on a POSITION accessor. They are computed from the data, so
        // this has to follow SetVertexData.
        accessor.UpdateBounds();
        primitive.SetVertexAccessor("POSITION", accessor);
        var indices = model.CreateAccessor();
        // Triangles 0-1-2 and 0-2-3 share the diagonal and keep the same winding. Stride 0 means
        // tightly packed: six 4-byte indices, 24 bytes.
        indices.SetIndexData(model.UseBufferView(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new uint[] { 0, 1, 2, 0, 2, 3 }.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER),
            0, 6, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(indices);
        primitive.Material = material;
    }
}
