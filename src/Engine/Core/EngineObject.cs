using Engine.Mathematics;

namespace Engine;

/// <summary>
/// Base of scene objects, components and assets. A destroyed object stays a valid reference but is
/// absent: test with <see cref="EngineObjectExtensions.IsAbsent"/>.
/// </summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    public virtual string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    internal bool IsDestroyed { get; private protected set; }

    internal bool IsDestroyQueued { get; set; }

    /// <summary>The host whose end of frame destroys this object; assets without one use the current host.</summary>
    internal virtual EngineHost? OwningHost => EngineHost.Current;

    /// <summary>Destroys <paramref name="obj"/> at the end of the current (or next) frame. Absent objects are ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj.IsAbsent() || obj.IsDestroyQueued)
            return;
        var host = obj.OwningHost;
        if (host is null || host.IsDisposed)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.IsDestroyQueued = true;
        host.DestroyQueue.Queue(obj);
    }

    /// <summary>Destroys <paramref name="obj"/> at the end of the first frame at least <paramref name="delaySeconds"/> later (frame clock).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj.IsAbsent())
            return;
        var host = obj.OwningHost;
        if (host is null || host.IsDisposed || delaySeconds <= 0f)
        {
            Destroy(obj);
            return;
        }
        host.DestroyQueue.QueueDelayed(obj, Timing.VirtualClock.SecondsToTicks(delaySeconds));
    }

    /// <summary>Destroys <paramref name="obj"/> now, running its OnDisable and OnDestroy hooks.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj.IsAbsent())
            return;
        obj.DestroyNow();
    }

    /// <summary>Clones <paramref name="original"/> with its children, components and their fields; see <see cref="Instantiation"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null)
        => Instantiation.Clone(original, parent, null, null);

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiation.Clone(original, parent, position, rotation);

    /// <summary>Clones the object carrying <paramref name="original"/> and returns the clone's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : Component
        => Instantiation.CloneComponent(original, parent);

    internal virtual void DestroyNow()
    {
        IsDestroyed = true;
        ReleaseResources();
    }

    /// <summary>Frees what the object holds (assets: buffers, native handles). Called once, on destruction.</summary>
    protected virtual void ReleaseResources()
    {
    }

    public override string ToString() => $"{name} ({GetType().Name})";
}
