using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Serialization;

/// <summary>
/// The fields that make up a type's JSON form: public instance fields and fields marked
/// <see cref="SerializeFieldAttribute"/>, base class first, each in declaration order. Read-only,
/// static, constant and <see cref="NonSerializedAttribute"/> fields and all properties stay out.
/// </summary>
internal static class SerializableFields
{
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();

    public static FieldInfo[] Of(Type type) => s_fields.GetOrAdd(type, Collect);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Push(t);

        var fields = new List<FieldInfo>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            // MetadataToken follows declaration order within one type.
            foreach (var field in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (!IsSerialized(field) || !names.Add(field.Name))
                    continue;
                fields.Add(field);
            }
        }
        return fields.ToArray();
    }

    private static bool IsSerialized(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsStatic || field.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            return false;
        if (typeof(Delegate).IsAssignableFrom(field.FieldType))
            return false;
        // Compiler-generated backing fields belong to properties, which are not part of the form.
        if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), inherit: false))
            return false;
        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), inherit: false);
    }
}
