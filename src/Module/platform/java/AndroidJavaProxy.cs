using System.Reflection;

namespace Quolm.Platform.Java;

/// <summary>
/// A C# object that implements a Java interface. Pass it as an argument; the Java side calls its interface methods
/// through <see cref="Invoke"/>, which by default runs the C# instance method of the same name whose parameters take
/// the arguments; Java objects among the arguments arrive as <see cref="AndroidJavaObject"/>. The Java side may call
/// from any thread (a listener is often called on the host's UI thread).
/// </summary>
public class AndroidJavaProxy
{
    private const BindingFlags Methods = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public AndroidJavaProxy(string javaInterface)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(javaInterface);
        this.javaInterface = javaInterface;
        _registry = JavaClassRegistry.Current;
    }

    // The registry of the side that made the proxy: Java callbacks come from threads that do not share its scope.
    private readonly JavaClassRegistry _registry;

    /// <summary>The fully qualified name of the implemented interface.</summary>
    public string javaInterface { get; }

    /// <summary>Runs the interface method <paramref name="methodName"/>; raises "java.lang.NoSuchMethodError" when the proxy has none that fits.</summary>
    public virtual object? Invoke(string methodName, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args = args is null ? [null] : args.Select(a => a is IJavaInstance instance ? new AndroidJavaObject(instance, _registry) : a).ToArray();
        var method = GetType().GetMethods(Methods).FirstOrDefault(m => m.Name == methodName && Takes(m, args))
            ?? throw new AndroidJavaException("java.lang.NoSuchMethodError",
                $"{GetType().Name} does not implement {javaInterface}.{methodName} with {args.Length} argument(s)");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            throw;
        }
    }

    private static bool Takes(MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != args.Length || method.IsGenericMethodDefinition)
            return false;
        for (var i = 0; i < args.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var fits = args[i] is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(args[i]);
            if (!fits)
                return false;
        }
        return true;
    }
}
