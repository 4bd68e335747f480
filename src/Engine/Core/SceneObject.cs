namespace Engine;

/// <summary>
/// A named node of the scene with a <see cref="Transform"/> and components. <c>new SceneObject(name)</c> lives
/// in the current host's scene; <see cref="CreateTemplate"/> makes a detached tree that runs no hooks and
/// that lookups do not see.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string UntaggedTag = "Untagged";

    private readonly List<Component> _components = new(2);
    private string _tag = UntaggedTag;
    private bool _activeSelf = true;

    public SceneObject(string name = "SceneObject")
        : this(name, EngineHost.RequireCurrent().Scene, typeof(Transform))
    {
    }

    internal SceneObject(string name, Scene? scene, Type transformType)
    {
        this.name = name;
        transform = (Transform)Component.Create(transformType, this);
        _components.Add(transform);
        if (scene is not null)
        {
            this.scene = scene;
            scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
    }

    /// <summary>A detached object (a template): no hooks run on it and Find does not see it; clone it with Instantiate.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null, typeof(Transform));

    public Transform transform { get; private set; }

    /// <summary>The scene this object lives in; null for templates.</summary>
    public Scene? scene { get; internal set; }

    public bool isTemplate => scene is null;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? UntaggedTag : value;
    }

    public bool CompareTag(string value) => string.Equals(_tag, value, StringComparison.Ordinal);

    /// <summary>A free layer number (e.g. for ray-cast masks).</summary>
    public int layer { get; set; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and in a scene.</summary>
    public bool activeInHierarchy => ActiveInHierarchy && !IsDestroyed;

    internal bool ActiveInHierarchy { get; set; }

    /// <summary>activeSelf along the chain to the root, whether or not the tree is in a scene.</summary>
    internal bool ActiveInTree => _activeSelf && (transform.parent is null || transform.parent.sceneObject.ActiveInTree);

    internal override EngineHost? OwningHost => scene?.host ?? EngineHost.Current;

    internal int RootIndex => scene?.IndexOfRoot(this) ?? 0;

    /// <summary>All components, the transform first. Do not keep it across frames.</summary>
    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        _activeSelf = value;
        Activation.Refresh(this);
    }

    // --- components ----------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component; Awake and OnEnable run now if the object is active in a scene. Adding a
    /// <see cref="Transform"/> subtype (e.g. RectTransform) replaces the transform, keeping placement and children.
    /// </summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
            throw new InvalidOperationException($"'{name}' is destroyed.");
        if (typeof(Transform).IsAssignableFrom(type))
            return ReplaceTransform(type);
        var component = Component.Create(type, this);
        _components.Add(component);
        if (component is Behaviour behaviour && behaviour.enabled)
            Activation.EnableBehaviour(behaviour);
        return component;
    }

    public T AddOrGetComponent<T>() where T : Component => GetComponent<T>() ?? AddComponent<T>();

    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
                return component;
        }
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Appends the matching components to <paramref name="results"/> (no allocation when it has room).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
                results.Add(match);
        }
    }

    /// <summary>First match on this object or a descendant, depth first; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree)
            return null;
        return FindInChildren<T>(this, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        if (includeInactive || ActiveInTree)
            CollectInChildren(this, includeInactive, results);
        return results.ToArray();
    }

    /// <summary>First match on this object or an ancestor; inactive objects are skipped unless asked.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var candidate = t.sceneObject;
            if (!includeInactive && !candidate.ActiveInTree)
                continue;
            if (candidate.GetComponent<T>() is { } found)
                return found;
        }
        return null;
    }

    private static T? FindInChildren<T>(SceneObject node, bool includeInactive) where T : class
    {
        if (node.GetComponent<T>() is { } own)
            return own;
        foreach (var child in node.transform.Children)
        {
            var childObject = child.sceneObject;
            if (childObject.IsDestroyed || (!includeInactive && !childObject._activeSelf))
                continue;
            if (FindInChildren<T>(childObject, includeInactive) is { } found)
                return found;
        }
        return null;
    }

    private static void CollectInChildren<T>(SceneObject node, bool includeInactive, List<T> results) where T : class
    {
        node.GetComponents(results);
        foreach (var child in node.transform.Children)
        {
            var childObject = child.sceneObject;
            if (childObject.IsDestroyed || (!includeInactive && !childObject._activeSelf))
                continue;
            CollectInChildren(childObject, includeInactive, results);
        }
    }

    private Transform ReplaceTransform(Type type)
    {
        if (type.IsInstanceOfType(transform) && transform.GetType() == type)
            return transform;
        var old = transform;
        var replacement = (Transform)Component.Create(type, this);
        replacement.CopyPlacementFrom(old);
        var parent = old.parent;
        var siblingIndex = old.GetSiblingIndex();
        var children = old.Children.ToArray();
        foreach (var child in children)
            child.Reparent(replacement);
        if (parent is not null)
        {
            old.Reparent(null);
        }
        transform = replacement;
        _components[0] = replacement;
        if (parent is not null)
        {
            replacement.Reparent(parent);
            replacement.SetSiblingIndex(siblingIndex);
        }
        old.MarkDestroyedWithObject();
        return replacement;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    // --- lookups -------------------------------------------------------------------------------

    /// <summary>The first active object named <paramref name="name"/> in the current scene, or null.</summary>
    public static SceneObject? Find(string name) => EngineHost.Current?.Scene.Find(name);

    /// <summary>The first active object with the tag in the current scene, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => EngineHost.Current?.Scene.FindWithTag(tag);

    // --- hierarchy callbacks -------------------------------------------------------------------

    /// <summary>After a reparent: follow the new parent's scene (templates and scenes can swap trees) and refresh hooks.</summary>
    internal void OnParentChanged()
    {
        var parent = transform.parent;
        var targetScene = parent is null ? scene : parent.sceneObject.scene;
        if (parent is null && scene is not null)
            scene.AddRoot(this);
        if (!ReferenceEquals(targetScene, scene))
            Activation.MoveToScene(this, targetScene);
        else
            Activation.Refresh(this);
    }

    internal override void DestroyNow() => Destruction.DestroyTree(this);

    internal void MarkDestroyed() => base.DestroyNow();

    internal List<Component> ComponentList => _components;

    internal bool ActiveSelfField => _activeSelf;

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;
}
