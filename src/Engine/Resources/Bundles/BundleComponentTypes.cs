using System.Text.Json.Nodes;

namespace Engine.Resources.Bundles;

/// <summary>Adds one declared component to a node's scene object from its extras fields.</summary>
public delegate void BundleComponentFactory(SceneObject target, JsonObject fields, BundleAnimations animations);

/// <summary>
/// The component types a bundle's node extras may declare (<c>{"components": [{"type": "Animator", ...}]}</c>),
/// by type name. The engine registers its own; a program adds its components with <see cref="Register"/>
/// (before loading bundles). Unknown types are skipped with a warning.
/// </summary>
public static class BundleComponentTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, BundleComponentFactory> s_factories = new(StringComparer.Ordinal);

    static BundleComponentTypes()
    {
        EngineComponentFactories.RegisterAll();
    }

    /// <summary>Registers (or replaces) the factory of <paramref name="type"/>.</summary>
    public static void Register(string type, BundleComponentFactory factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(type);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_gate)
            s_factories[type] = factory;
    }

    /// <summary>Registers a component type that takes no fields.</summary>
    public static void Register<T>(string type) where T : Component =>
        Register(type, static (target, _, _) => target.AddComponent<T>());

    public static bool IsRegistered(string type)
    {
        lock (s_gate)
            return s_factories.ContainsKey(type);
    }

    internal static BundleComponentFactory? Find(string type)
    {
        lock (s_gate)
            return s_factories.GetValueOrDefault(type);
    }
}
