namespace Engine;

/// <summary>
/// The live objects of one host: the root objects in order, the enabled behaviours that frames drive,
/// the behaviours waiting for their Start, and the per-kind component registries.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly EnabledBehaviours _enabled = new();
    private readonly Dictionary<Type, object> _registries = new();
    private List<Behaviour> _pendingStart = new();
    private List<Behaviour> _starting = new();

    internal Scene(EngineHost host)
    {
        this.host = host;
    }

    public EngineHost host { get; }

    public int rootCount => _roots.Count;

    public SceneObject[] GetRootObjects() => _roots.ToArray();

    public void GetRootObjects(List<SceneObject> results) => results.AddRange(_roots);

    /// <summary>The registry of <typeparamref name="T"/> components of this scene (created on first use).</summary>
    public ComponentRegistry<T> Registry<T>() where T : Component
    {
        if (!_registries.TryGetValue(typeof(T), out var registry))
        {
            registry = new ComponentRegistry<T>();
            _registries.Add(typeof(T), registry);
        }
        return (ComponentRegistry<T>)registry;
    }

    /// <summary>The first active object named <paramref name="name"/>, depth first in root order.</summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (var root in _roots)
        {
            if (FindActive(root, name, byTag: false) is { } found)
                return found;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        ArgumentNullException.ThrowIfNull(tag);
        foreach (var root in _roots)
        {
            if (FindActive(root, tag, byTag: true) is { } found)
                return found;
        }
        return null;
    }

    /// <summary>Appends every <typeparamref name="T"/> on objects of this scene (active ones unless asked).</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (includeInactive || root.activeInHierarchy)
                Collect(root, results, includeInactive);
        }
    }

    private static void Collect<T>(SceneObject node, List<T> results, bool includeInactive) where T : class
    {
        node.GetComponents(results);
        foreach (var child in node.transform.Children)
        {
            if (includeInactive || child.sceneObject.activeInHierarchy)
                Collect(child.sceneObject, results, includeInactive);
        }
    }

    private static SceneObject? FindActive(SceneObject node, string key, bool byTag)
    {
        if (!node.activeInHierarchy)
            return null;
        if (byTag ? node.CompareTag(key) : node.name == key)
            return node;
        foreach (var child in node.transform.Children)
        {
            if (FindActive(child.sceneObject, key, byTag) is { } found)
                return found;
        }
        return null;
    }

    // --- membership ----------------------------------------------------------------------------

    internal void AddRoot(SceneObject root)
    {
        if (!_roots.Contains(root))
            _roots.Add(root);
    }

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => _roots.IndexOf(root);

    internal void MoveRoot(SceneObject root, int index)
    {
        if (!_roots.Remove(root))
            return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), root);
    }

    internal void Register(Behaviour behaviour)
    {
        behaviour.ActiveScene = this;
        _enabled.Add(behaviour);
        if (!behaviour.IsStarted && !behaviour.IsQueuedForStart)
        {
            behaviour.IsQueuedForStart = true;
            _pendingStart.Add(behaviour);
        }
        behaviour.OnEnabledInScene(this);
    }

    internal void Unregister(Behaviour behaviour)
    {
        _enabled.Remove(behaviour);
        behaviour.ActiveScene = null;
        behaviour.OnDisabledInScene(this);
    }

    internal int EnabledCount => _enabled.Count;

    // --- frame phases --------------------------------------------------------------------------

    /// <summary>Start for the behaviours enabled before this phase began; later ones start next frame.</summary>
    internal void RunStarts()
    {
        (_starting, _pendingStart) = (_pendingStart, _starting);
        foreach (var behaviour in _starting)
        {
            behaviour.IsQueuedForStart = false;
            if (behaviour.IsStarted || !behaviour.IsEnabledInScene || behaviour.IsDestroyed)
                continue;
            behaviour.IsStarted = true;
            behaviour.InvokeStart();
        }
        _starting.Clear();
    }

    internal void RunUpdates() => ForEachEnabled(startedOnly: true, static (behaviour, _) => behaviour.InvokeUpdate(), false);

    internal void RunLateUpdates() => ForEachEnabled(startedOnly: true, static (behaviour, _) => behaviour.InvokeLateUpdate(), false);

    // The application hooks reach every enabled behaviour, started or not.
    internal void BroadcastPause(bool paused) =>
        ForEachEnabled(startedOnly: false, static (behaviour, value) => behaviour.InvokeApplicationPause(value), paused);

    internal void BroadcastFocus(bool focused) =>
        ForEachEnabled(startedOnly: false, static (behaviour, value) => behaviour.InvokeApplicationFocus(value), focused);

    // Behaviours enabled or removed by a hook are taken in or left out by the iteration-safe list.
    private void ForEachEnabled<TArg>(bool startedOnly, Action<Behaviour, TArg> hook, TArg argument)
    {
        _enabled.BeginIteration();
        try
        {
            var count = _enabled.SlotCount;
            for (var i = 0; i < count; i++)
            {
                var behaviour = _enabled[i];
                if (behaviour is not null && (!startedOnly || behaviour.IsStarted) && behaviour.IsEnabledInScene)
                    hook(behaviour, argument);
            }
        }
        finally
        {
            _enabled.EndIteration();
        }
    }

    /// <summary>Destroys every root object now (host shutdown).</summary>
    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray())
            EngineObject.DestroyImmediate(root);
    }
}
