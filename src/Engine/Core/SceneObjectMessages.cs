using System.Reflection;

namespace Engine;

/// <summary>
/// Calls by method name on the components of one object, for content whose component types the caller does not
/// reference (a template's own behaviours). Public and non-public instance methods count; the arguments pick the
/// overload by count and assignability.
/// </summary>
public static class SceneObjectMessages
{
    private const BindingFlags Instance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Calls <paramref name="methodName"/> on every component of <paramref name="target"/> that has it, in component
    /// order, and answers how many were called. A receiver that throws is logged; the others still run.
    /// </summary>
    public static int SendMessage(this SceneObject target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var called = 0;
        foreach (var component in target.components.ToArray())
        {
            if (component.IsAbsent() || FindMethod(component.GetType(), methodName, args) is not { } method)
                continue;
            called++;
            try
            {
                method.Invoke(component, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                Log.Exception(ex.InnerException, $"{component.GetType().Name}.{methodName} on '{target.name}'");
            }
        }
        return called;
    }

    private static MethodInfo? FindMethod(Type type, string name, object?[] args)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Instance | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && Accepts(method.GetParameters(), args))
                    return method;
            }
        }
        return null;
    }

    private static bool Accepts(ParameterInfo[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (args[i] is null ? type.IsValueType && Nullable.GetUnderlyingType(type) is null : !type.IsInstanceOfType(args[i]))
                return false;
        }
        return true;
    }
}
