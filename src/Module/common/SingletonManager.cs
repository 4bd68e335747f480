using Engine;

namespace Quolm.Common;

/// <summary>
/// Base of the infrastructure's single-instance components (task runner, HTTP tool, image cache).
/// Subclasses that override Awake or OnDestroy call the base.
/// </summary>
public abstract class SingletonManager<T> : Behaviour where T : SingletonManager<T>
{
    public static T Instance => ComponentSingleton<T>.Instance;

    public static bool Exists => ComponentSingleton<T>.Exists;

    protected override void Awake() => ComponentSingleton<T>.Register((T)this);

    protected override void OnDestroy() => ComponentSingleton<T>.Unregister((T)this);
}
