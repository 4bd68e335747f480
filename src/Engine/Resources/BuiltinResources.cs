namespace Engine;

/// <summary>
/// Resources built into the program, by name: text (<see cref="TextAsset"/>), scene-object templates
/// and any other asset kind (sprites register through <see cref="Register{T}"/>). Each is made on its
/// first load and shared afterwards; a destroyed one is made again.
/// </summary>
public static class BuiltinResources
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Entry> s_entries = new(StringComparer.Ordinal);

    public static void RegisterText(string name, string text) =>
        Register(name, () => new TextAsset(name, text));

    /// <summary>Registers a template; <paramref name="builder"/> fills the detached root it is given.</summary>
    public static void RegisterTemplate(string name, Action<SceneObject> builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        Register(name, () =>
        {
            var root = SceneObject.CreateTemplate(name);
            builder(root);
            return root;
        });
    }

    /// <summary>Registers an asset made by <paramref name="factory"/> on first load. A name registered again is replaced.</summary>
    public static void Register<T>(string name, Func<T> factory) where T : EngineObject
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        lock (s_gate)
            s_entries[name] = new Entry(typeof(T), factory);
    }

    /// <summary>The resource of that name and type, or null when there is none.</summary>
    public static T? Load<T>(string name) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        Entry? entry;
        lock (s_gate)
            if (!s_entries.TryGetValue(name, out entry))
                return null;
        if (!typeof(T).IsAssignableFrom(entry.Type))
            return null;
        return entry.Get() as T;
    }

    public static bool Contains(string name)
    {
        lock (s_gate)
            return s_entries.ContainsKey(name);
    }

    public static bool Unregister(string name)
    {
        lock (s_gate)
            return s_entries.Remove(name);
    }

    private sealed class Entry(Type type, Func<EngineObject> factory)
    {
        private EngineObject? _instance;

        public Type Type { get; } = type;

        public EngineObject Get()
        {
            lock (this)
            {
                if (_instance.IsAbsent())
                    _instance = factory();
                return _instance!;
            }
        }
    }
}
