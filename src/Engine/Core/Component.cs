namespace Engine;

/// <summary>
/// A part attached to one <see cref="SceneObject"/>. Created only through <c>AddComponent</c>, so
/// <see cref="sceneObject"/> is already set inside constructors and field initializers.
/// </summary>
public abstract class Component : EngineObject
{
    [ThreadStatic]
    private static SceneObject? t_pendingOwner;

    protected Component()
    {
        sceneObject = t_pendingOwner
            ?? throw new InvalidOperationException($"{GetType().Name} must be created with SceneObject.AddComponent.");
        t_pendingOwner = null;
    }

    public SceneObject sceneObject { get; }

    public Transform transform => sceneObject.transform;

    public override string name
    {
        get => sceneObject.name;
        set => sceneObject.name = value;
    }

    public string tag
    {
        get => sceneObject.tag;
        set => sceneObject.tag = value;
    }

    public bool CompareTag(string value) => sceneObject.CompareTag(value);

    internal override EngineHost? OwningHost => sceneObject.scene?.host ?? EngineHost.Current;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
        => sceneObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => sceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => sceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
        => sceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>Creates a component of <paramref name="type"/> owned by <paramref name="owner"/> (no hooks run here).</summary>
    internal static Component Create(Type type, SceneObject owner)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        var previous = t_pendingOwner;
        t_pendingOwner = owner;
        try
        {
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
        finally
        {
            t_pendingOwner = previous;
        }
    }

    /// <summary>Removes the component from its object after its hooks have run.</summary>
    internal override void DestroyNow()
    {
        sceneObject.RemoveComponent(this);
        base.DestroyNow();
    }

    /// <summary>Marks the component destroyed without detaching it (its whole object is going).</summary>
    internal void MarkDestroyedWithObject() => base.DestroyNow();
}
