using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace SiteServer.Bundles;

/// <summary>Helpers shared by the templates: materials, node placement and the extras schema (docs/bundles.md).</summary>
public sealed class BundleModel
{
    private readonly Dictionary<string, Material> _materials = [];

    public BundleModel(string rootName)
    {
        Model = ModelRoot.CreateModel();
        Root = Model.UseScene("Scene").CreateNode(rootName);
    }

    public ModelRoot Model { get; }

    public Node Root { get; }

    public MeshBuilder Mesh() => new(Model);

    /// <summary>An unlit-looking PBR material (no metal, rough); alpha below 1 blends.</summary>
    public Material Material(string name, float r, float g, float b, float a = 1f)
    {
        if (_materials.TryGetValue(name, out var existing)) return existing;
        var material = Model.CreateMaterial(name);
        material.DoubleSided = true;
        material.InitializePBRMetallicRoughness();
        SetParameter(material, "BaseColor", "RGBA", new Vector4(r, g, b, a));
        SetParameter(material, "MetallicRoughness", "MetallicFactor", 0f);
        SetParameter(material, "MetallicRoughness", "RoughnessFactor", 0.9f);
        if (a < 1f) material.Alpha = AlphaMode.BLEND;
        _materials[name] = material;
        return material;
    }

    private static void SetParameter(Material material, string channel, string parameter, object value)
    {
        var found = material.FindChannel(channel)?.Parameters.FirstOrDefault(p => p.Name == parameter)
                    ?? throw new InvalidOperationException($"Material channel {channel} has no parameter {parameter}.");
        found.Value = value;
    }

    public static Node Child(Node parent, string name, Vector3 position, Vector3? scale = null)
    {
        var node = parent.CreateNode(name);
        // Translation and scale rather than a matrix: animation channels may only target TRS nodes.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale ?? Vector3.One, Quaternion.Identity, position);
        return node;
    }

    /// <summary>A keyframed glTF animation (node channels) of that name; the engine plays it as the state of the same name.</summary>
    public Animation Animation(string name) => Model.CreateAnimation(name);

    /// <summary>Keys every <paramref name="step"/> seconds from 0 to <paramref name="length"/> (both included) of a pose function.</summary>
    public static Dictionary<float, T> Sampled<T>(float length, float step, Func<float, T> pose)
    {
        var keys = new Dictionary<float, T>();
        var count = (int)MathF.Ceiling(length / step);
        for (var i = 0; i < count; i++) keys[i * step] = pose(i * step);
        keys[length] = pose(length);
        return keys;
    }

    /// <summary>Declares the node's engine components and active flag in its extras.</summary>
    public static void Declare(Node node, bool active = true, params JsonObject[] components)
    {
        var extras = new JsonObject();
        if (components.Length > 0) extras["components"] = new JsonArray([.. components]);
        if (!active) extras["active"] = false;
        node.Extras = extras;
    }

    public static JsonObject Component(string type, params (string Name, JsonNode? Value)[] fields)
    {
        var component = new JsonObject { ["type"] = type };
        foreach (var (name, value) in fields) component[name] = value;
        return component;
    }

    /// <summary>Animator or Animation states; their keyframes are the glTF animations of the same names.</summary>
    public static JsonArray States(params (string Name, double Length, bool Loop)[] states) =>
        new([.. states.Select(s => (JsonNode)new JsonObject { ["name"] = s.Name, ["length"] = s.Length, ["loop"] = s.Loop })]);

    public static JsonArray Vector(params double[] values) => new([.. values.Select(v => (JsonNode)JsonValue.Create(v))]);

    public byte[] ToGlb() => Model.WriteGLB().ToArray();
}
