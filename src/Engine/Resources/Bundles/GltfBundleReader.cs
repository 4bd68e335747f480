/*
 * Builds detached scene-object trees from a glTF model in several passes over state held by one
 * reader per model. The first pass walks the nodes, making objects, meshes and materials, and
 * notes each node's object and extras. Animations are read next, since their channels are matched
 * to the objects just made; then the declared components are added, since their factories ask for
 * animation tracks. Animations left unclaimed get an animator, and inactive flags are applied
 * last. The dictionaries make nodes that use the same glTF mesh, material or image share one
 * engine resource.
 */
using System.Text.Json.Nodes;
using Engine.Animation;
using Engine.Mathematics;
using Engine.Rendering;
using Gltf = SharpGLTF.Schema2;
using Num = System.Numerics;

namespace Engine.Resources.Bundles;

/// <summary>
/// Turns a parsed glTF model into bundle templates: one detached scene-object tree per root node of the default
/// scene, named after the node. Node transforms are taken as they stand (the engine's frame); meshes keep one
/// sub-mesh per primitive and one material slot per sub-mesh; node extras declare components and the active
/// flag; glTF animations become the keys of the states declared with their names, and an animation no state
/// declares becomes a state of an animator on its root (so content from any glTF tool plays).
/// </summary>
internal sealed class GltfBundleReader
{
    private readonly Gltf.ModelRoot _model;
    private readonly Dictionary<Gltf.Mesh, Mesh> _meshes = new();
    private readonly Dictionary<Gltf.Material, Material> _materials = new();
    /// <summary>
    /// A null value records an image that gave no texture, so it is neither decoded nor warned
    /// about again.
    /// </summary>
    private readonly Dictionary<Gltf.Image, Texture2D?> _textures = new();
    /// <summary>
    /// Holds only nodes reached from the chosen scene; ReadAnimations uses it to drop channels that
    /// target others.
    /// </summary>
    private readonly Dictionary<Gltf.Node, SceneObject> _objects = new();
    /// <summary>
    /// Filled in the node walk, parents before children, and read twice by BuildAll: for
    /// components, then for the active flag.
    /// </summary>
    private readonly List<(SceneObject Target, JsonObject Extras)> _declared = new();
    private readonly BundleAnimations _animations = new();
    private Material? _defaultMaterial;

    private GltfBundleReader(Gltf.ModelRoot model) => _model = model;

    /// <summary>Parses the bytes of a .glb; throws on anything that is not a valid glTF binary.</summary>
    public static Gltf.ModelRoot Parse(byte[] bytes) =>
        Gltf.ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new Gltf.ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });

    /// <summary>Builds the templates (main thread: components are made here).</summary>
    public static List<SceneObject> Build(Gltf.ModelRoot model) => new GltfBundleReader(model).BuildAll();

    private List<SceneObject> BuildAll()
    {
        // Falls back to the first scene when the model names no default; a model without scenes
        // gives an empty list.
        var scene = _model.DefaultScene ?? (_model.LogicalScenes.Count > 0 ? _model.LogicalScenes[0] : null);
        var roots = new List<SceneObject>();
        if (scene is null)
            return roots;
        foreach (var node in scene.VisualChildren)
            roots.Add(BuildNode(node, null));
        // The order matters: this needs the objects from BuildNode, the component factories need
        // the tracks it stores, and AddUndeclaredAnimations must see what the declared states left
        // over.
        ReadAnimations();
        foreach (var (target, extras) in _declared)
            AddComponents(target, extras);
        AddUndeclaredAnimations();
        foreach (var (target, extras) in _declared)
        {
            // Only an explicit false deactivates the object; a missing or non-boolean value leaves
            // it as it is.
            if (extras["active"] is JsonValue active && active.TryGetValue<bool>(out var isActive) && !isActive)
                target.SetActive(false);
        }
        return roots;
    }

    private SceneObject BuildNode(Gltf.Node node, SceneObject? parent)
    {
        var obj = SceneObject.CreateTemplate(string.IsNullOrEmpty(node.Name) ? "Node" + node.LogicalIndex : node.Name);
        if (parent is not null)
            obj.transform.SetParent(parent.transform, false);
        _objects[node] = obj;

        // A matrix that cannot be split into scale, rotation and translation, for example a
        // sheared one, leaves the transform as the template was created.
        if (Num.Matrix4x4.Decompose(node.LocalMatrix, out var scale, out var rotation, out var translation))
        {
            obj.transform.localPosition = new Vector3(translation.X, translation.Y, translation.Z);
            obj.transform.localRotation = Quaternion.Normalize(new Quaternion(rotation.X, rotation.Y, rotation.Z, rotation.W));
            obj.transform.localScale = new Vector3(scale.X, scale.Y, scale.Z);
        }

        if (node.Mesh is { } mesh && MeshOf(mesh) is { } engineMesh)
        {
            obj.AddComponent<MeshFilter>().sharedMesh = engineMesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            // One material per primitive, in primitive order, so that slot i belongs to sub-mesh i
            // from MeshOf.
            renderer.sharedMaterials = mesh.Primitives.Select(p => MaterialOf(p.Material)).ToArray<Material?>();
        }

        // Only noted here, because the animations that component factories ask for have not been
        // read yet.
        if (node.Extras is JsonObject extras)
            _declared.Add((obj, extras));

        foreach (var child in node.VisualChildren)
            BuildNode(child, obj);
        return obj;
    }

    /// <summary>All triangle primitives of the mesh in one engine mesh, sub-mesh i being primitive i.</summary>
    private Mesh? MeshOf(Gltf.Mesh source)
    {
        if (_meshes.TryGetValue(source, out var known))
            return known;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var subMeshes = new List<SubMeshDescriptor>();
        // Record whether any primitive brings the attribute; if none does, SetGeometry gets null
        // instead of an array of filler values.
        bool anyNormals = false, anyUv = false, anyColors = false;
        foreach (var primitive in source.Primitives)
        {
            // Indices in a primitive count from its own first vertex, so they are shifted by the
            // vertices already collected. If the first primitive has 4 vertices and 6 indices,
            // triangle (0, 1, 2) of the second is stored as (4, 5, 6) and its sub-mesh starts at
            // 6.
            var first = positions.Count;
            var start = triangles.Count;
            var pos = primitive.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos is not null)
            {
                var nrm = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var tex = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                var col = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f);
                anyNormals |= nrm is not null;
                anyUv |= tex is not null;
                anyColors |= col is not null;
                // Each vertex adds one entry to all four lists, with a filler where the primitive
                // lacks the attribute, so that the arrays stay parallel.
                for (var i = 0; i < pos.Count; i++)
                {
                    positions.Add(new Vector3(pos[i].X, pos[i].Y, pos[i].Z));
                    normals.Add(nrm is not null ? new Vector3(nrm[i].X, nrm[i].Y, nrm[i].Z) : Vector3.zero);
                    // glTF counts v from the top of the image; the engine from the bottom.
                    uvs.Add(tex is not null ? new Vector2(tex[i].X, 1f - tex[i].Y) : Vector2.zero);
                    colors.Add(col is not null ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.white);
                }
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    triangles.Add(first + a);
                    triangles.Add(first + b);
                    triangles.Add(first + c);
                }
            }
            // Added even for a primitive without positions, as an empty range; leaving it out
            // would shift later sub-meshes against their material slots.
            subMeshes.Add(new SubMeshDescriptor(start, triangles.Count - start));
        }

        var mesh = new Mesh(string.IsNullOrEmpty(source.Name) ? "Mesh" + source.LogicalIndex : source.Name);
        mesh.SetGeometry(positions.ToArray(), triangles.ToArray(),
            anyNormals ? normals.ToArray() : null, anyUv ? uvs.ToArray() : null, anyColors ? colors.ToArray() : null);
        // Runs only when no primitive has normals, so that normals from the model are kept.
        if (!anyNormals)
            mesh.RecalculateNormals();
        mesh.SetSubMeshes(subMeshes.ToArray());
        _meshes[source] = mesh;
        return mesh;
    }

    /// <summary>The base colour becomes "_Color"; blended materials draw in the transparent queue.</summary>
    private Material MaterialOf(Gltf.Material? source)
    {
        // Primitives without a material share one default, made on first use.
        if (source is null)
            return _defaultMaterial ??= new Material { name = "Default" };
        if (_materials.TryGetValue(source, out var known))
            return known;
        var material = new Material { name = string.IsNullOrEmpty(source.Name) ? "Material" + source.LogicalIndex : source.Name };
        var channel = source.FindChannel("BaseColor");
        // Without a base-colour channel the material is opaque white.
        var baseColor = channel?.Color ?? Num.Vector4.One;
        material.color = new Color(baseColor.X, baseColor.Y, baseColor.Z, baseColor.W);
        if (channel?.Texture?.PrimaryImage is { } image)
            material.mainTexture = TextureOf(image);
        // Opaque materials keep the queue a new material starts with.
        if (source.Alpha == Gltf.AlphaMode.BLEND)
            material.renderQueue = RenderQueue.Transparent;
        else if (source.Alpha == Gltf.AlphaMode.MASK)
            material.renderQueue = RenderQueue.AlphaTest;
        _materials[source] = material;
        return material;
    }

    /// <summary>A PNG or JPEG base-colour image as a texture; other formats are left out (the material keeps its colour).</summary>
    private Texture2D? TextureOf(Gltf.Image image)
    {
        if (_textures.TryGetValue(image, out var known))
            return known;
        Texture2D? texture = null;
        var content = image.Content;
        if (content.IsPng || content.IsJpg)
        {
            // Created at 1 by 1 only as a target for LoadImage, which brings the real content.
            texture = new Texture2D(1, 1) { name = string.IsNullOrEmpty(image.Name) ? "Image" + image.LogicalIndex : image.Name };
            if (!texture.LoadImage(content.Content.ToArray()))
            {
                Log.Warning($"Bundle image '{texture.name}' could not be decoded; its material keeps its colour.");
                // The failed texture is not handed to any material, so it is destroyed here.
                EngineObject.DestroyImmediate(texture);
                texture = null;
            }
        }
        _textures[image] = texture;
        return texture;
    }

    private void ReadAnimations()
    {
        foreach (var animation in _model.LogicalAnimations)
        {
            // Groups the channels by node, so that the translation, rotation and scale of one node
            // end up in the same NodeChannels.
            var byNode = new Dictionary<Gltf.Node, NodeChannels>();
            foreach (var channel in animation.Channels)
            {
                if (channel.TargetNode is not { } node || !_objects.TryGetValue(node, out var target))
                    continue;
                if (!byNode.TryGetValue(node, out var keys))
                    byNode[node] = keys = new NodeChannels(target.transform);
                // Other paths, such as morph weights, match no case and are ignored, though their
                // node still gets an entry.
                switch (channel.TargetNodePath)
                {
                    case Gltf.PropertyPath.translation:
                        keys.Positions = VectorKeys(channel.GetTranslationSampler());
                        break;
                    case Gltf.PropertyPath.scale:
                        keys.Scales = VectorKeys(channel.GetScaleSampler());
                        break;
                    case Gltf.PropertyPath.rotation:
                        keys.Rotations = RotationKeys(channel.GetRotationSampler());
                        break;
                }
            }
            var name = string.IsNullOrEmpty(animation.Name) ? "Animation" + animation.LogicalIndex : animation.Name;
            _animations.Add(name, animation.Duration, byNode.Values.ToList());
        }
    }

    private void AddComponents(SceneObject target, JsonObject extras)
    {
        foreach (var declared in extras.Objects("components"))
        {
            var type = declared.Text("type");
            // Type names are compared by exact case, so "animator" does not find "Animator".
            if (type is null || BundleComponentTypes.Find(type) is not { } factory)
            {
                Log.Warning($"Bundle node '{target.name}' declares an unknown component type '{type}'; skipped.");
                continue;
            }
            // A factory that throws costs only its own component: the loop goes on with the next
            // one. Whatever the factory did before throwing is not undone.
            try
            {
                factory(target, declared, _animations);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Warning($"Bundle node '{target.name}': component '{type}' could not be made ({ex.Message}); skipped.");
            }
        }
    }

    /// <summary>An animation no declared state took plays on an animator of its root (one is added when there is none).</summary>
    private void AddUndeclaredAnimations()
    {
        // Iterates over a copy, so calls on _animations inside the loop cannot disturb the
        // enumeration.
        foreach (var name in _animations.Unclaimed.ToList())
        {
            if (_animations.RootOf(name) is not { } root)
                continue;
            // Reuses an animator that the extras declared on the root, and keeps a state already
            // there under this name.
            var animator = root.sceneObject.GetComponent<Animator>() ?? root.sceneObject.AddComponent<Animator>();
            if (animator.HasState(name))
                continue;
            // Loops, unlike a declared state, whose loop field defaults to false.
            animator.AddState(new AnimatorState(name, _animations.Duration(name))
            {
                loop = true,
                tracks = _animations.TracksFor(name, root),
            });
        }
    }

    private static Vector3Key[] VectorKeys(Gltf.IAnimationSampler<Num.Vector3>? sampler)
    {
        if (sampler is null)
            return [];
        // For cubic splines only the key values are kept and the tangents dropped, so the curve
        // between keys is not reproduced.
        var keys = sampler.InterpolationMode == Gltf.AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().ToList();
        // Step keys need up to twice the room, as each key after the first adds two entries: (0,
        // A), (1, B) becomes (0, A), (1, A), (1, B). The held value must come first, so that the
        // jump happens at time 1.
        var result = new List<Vector3Key>(keys.Count * 2);
        for (var i = 0; i < keys.Count; i++)
        {
            var (time, v) = keys[i];
            // A step holds the previous value up to the key's time.
            if (sampler.InterpolationMode == Gltf.AnimationInterpolationMode.STEP && i > 0)
                result.Add(new Vector3Key(time, result[^1].value));
            result.Add(new Vector3Key(time, new Vector3(v.X, v.Y, v.Z)));
        }
        return result.ToArray();
    }

    /// <summary>
    /// Works like VectorKeys, including the doubled step keys; a missing sampler gives an empty
    /// array.
    /// </summary>
    private static QuaternionKey[] RotationKeys(Gltf.IAnimationSampler<Num.Quaternion>? sampler)
    {
        if (sampler is null)
            return [];
        var keys = sampler.InterpolationMode == Gltf.AnimationInterpolationMode.CUBICSPLINE
            ? sampler.GetCubicKeys().Select(k => (k.Key, k.Value.Value)).ToList()
            : sampler.GetLinearKeys().ToList();
        var result = new List<QuaternionKey>(keys.Count * 2);
        for (var i = 0; i < keys.Count; i++)
        {
            var (time, q) = keys[i];
            if (sampler.InterpolationMode == Gltf.AnimationInterpolationMode.STEP && i > 0)
                result.Add(new QuaternionKey(time, result[^1].value));
            // Normalised because stored values may be slightly off unit length; the held step
            // value above is copied from a result that already is.
            result.Add(new QuaternionKey(time, Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W))));
        }
        return result.ToArray();
    }
}
