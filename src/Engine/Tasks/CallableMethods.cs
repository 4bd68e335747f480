/*
 * Searches a type and then its base classes for a matching method, and caches the result under
 * type and name, so later requests skip reflection; a failed search is cached as null too.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Tasks;

/// <summary>Resolves parameterless instance methods by name (any visibility, base classes included), once per type and name.</summary>
internal static class CallableMethods
{
    /// <summary>
    /// DeclaredOnly makes GetMethods return one class level at a time, so the loop in Resolve finds
    /// a derived declaration before a base one.
    /// </summary>
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> s_cache = new();

    public static MethodInfo? Find(Type type, string name) => s_cache.GetOrAdd((type, name), static key => Resolve(key.Type, key.Name));

    private static MethodInfo? Resolve(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Flags))
            {
                if (method.Name == name && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition)
                    return method;
            }
        }
        return null;
    }
}
