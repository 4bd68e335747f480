using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a component's own fields (those declared below the engine's base classes) onto its clone.
/// References to objects and components of the cloned tree are remapped, also inside arrays and
/// <see cref="List{T}"/>, which are copied; other references are shared. Delegates (event subscriptions)
/// and <see cref="NotClonedAttribute"/> fields are left as the clone's constructor set them, so a clone
/// never calls back into its source's subscribers. The field plan is computed once per type.
/// </summary>
internal static class FieldCopier
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldPlan[]> s_plans = new();

    public static void Copy(Component source, Component target, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        foreach (var plan in s_plans.GetOrAdd(source.GetType(), BuildPlan))
        {
            var value = plan.Field.GetValue(source);
            if (plan.Kind != CopyKind.Plain)
                value = Remap(value, map);
            plan.Field.SetValue(target, value);
        }
    }

    private static FieldPlan[] BuildPlan(Type type)
    {
        var plans = new List<FieldPlan>();
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Flags))
            {
                if (field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.IsDefined(typeof(NotClonedAttribute), inherit: false))
                    continue;
                plans.Add(new FieldPlan(field, Classify(field.FieldType)));
            }
        }
        return plans.ToArray();
    }

    private static bool IsEngineBase(Type type)
        => type == typeof(object) || type == typeof(EngineObject) || type == typeof(Component) || type == typeof(Behaviour) || type == typeof(Transform);

    /// <summary>Value types without references and strings can be copied as they are.</summary>
    private static CopyKind Classify(Type type)
        => type.IsPrimitive || type.IsEnum || type == typeof(string) || (type.IsValueType && !ContainsReferences(type)) ? CopyKind.Plain : CopyKind.Remap;

    private static bool ContainsReferences(Type valueType)
        => (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers)
            .GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(valueType)
            .Invoke(null, null)!;

    private static object? Remap(object? value, IReadOnlyDictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var clone) ? clone : engineObject;
            case Array array when array.Rank == 1:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                    copy.SetValue(Remap(array.GetValue(i), map), i);
                return copy;
            }
            case IList list when IsGenericList(value.GetType()):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list)
                    copy.Add(Remap(item, map));
                return copy;
            }
            default:
                return value;
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private enum CopyKind
    {
        Plain,
        Remap,
    }

    private readonly record struct FieldPlan(FieldInfo Field, CopyKind Kind);
}
