namespace Engine.UI;

/// <summary>Finds and calls UI event handlers: enabled components of one object, or of the nearest ancestor that has one.</summary>
internal static class EventDispatch
{
    /// <summary>The hit object or its nearest ancestor with an enabled <typeparamref name="T"/> handler.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            if (HasHandler<T>(t.sceneObject))
                return t.sceneObject;
        }
        return null;
    }

    /// <summary>Calls every enabled <typeparamref name="T"/> on <paramref name="target"/>; false when it has none.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target.IsAbsent())
            return false;
        var components = target!.components;
        var called = false;
        // Handlers may add or remove components; walk a snapshot.
        foreach (var component in components.ToArray())
        {
            if (component is not T handler || !IsLive(component))
                continue;
            called = true;
            try
            {
                call(handler);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{component.GetType().Name} on '{target.name}' threw handling {typeof(T).Name}");
            }
        }
        return called;
    }

    /// <summary>Calls the handler on the hit object or its nearest ancestor that has one, and returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null)
            Execute(target, call);
        return target;
    }

    private static bool HasHandler<T>(SceneObject obj) where T : class
    {
        foreach (var component in obj.components)
        {
            if (component is T && IsLive(component))
                return true;
        }
        return false;
    }

    private static bool IsLive(Component component)
        => !component.IsAbsent() && (component is not Behaviour behaviour || behaviour.isActiveAndEnabled);
}
