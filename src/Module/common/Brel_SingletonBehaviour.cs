using Engine;
using Quolm.Common;

namespace BrelEngine.Core;

/// <summary>
/// Base of the module's single-instance components (controllers, bridges, managers).
/// Subclasses that override Awake or OnDestroy call the base.
/// </summary>
public abstract class Brel_SingletonBehaviour<T> : Behaviour where T : Brel_SingletonBehaviour<T>
{
    public static T Instance => ComponentSingleton<T>.Instance;

    public static bool Exists => ComponentSingleton<T>.Exists;

    protected override void Awake() => ComponentSingleton<T>.Register((T)this);

    protected override void OnDestroy() => ComponentSingleton<T>.Unregister((T)this);
}
