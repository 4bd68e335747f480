using Engine;

namespace Quolm.Common;

/// <summary>
/// The registration behind the single-instance component bases: one live component of
/// <typeparamref name="T"/>, made on a scene object named after the class when asked for and missing.
/// </summary>
internal static class ComponentSingleton<T> where T : Behaviour
{
    public const string SecondInstanceError = "Can't have two instances of a view";

    private static T? s_instance;

    /// <summary>True once an instance has registered; stays true after it is destroyed.</summary>
    public static bool Exists { get; private set; }

    public static T Instance
    {
        get
        {
            if (s_instance.IsAbsent())
            {
                s_instance = null;
                var created = new SceneObject(typeof(T).Name).AddComponent<T>();
                // Awake registered it unless the new object could not wake (it always can: it is active).
                s_instance ??= created;
            }
            return s_instance;
        }
    }

    /// <summary>Called when a component first wakes: registers it, or refuses a second live one.</summary>
    public static void Register(T component)
    {
        Log.Info($"{typeof(T).Name} Awake");
        if (!s_instance.IsAbsent() && !ReferenceEquals(s_instance, component))
            throw new InvalidOperationException(SecondInstanceError);
        s_instance = component;
        Exists = true;
    }

    public static void Unregister(T component)
    {
        if (ReferenceEquals(s_instance, component))
            s_instance = null;
    }
}
