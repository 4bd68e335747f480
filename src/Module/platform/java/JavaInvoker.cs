/*
 * Runs simulated Java constructors, methods and field accessors on behalf of the C# bridge. A
 * request passes through the same stages: arguments become Java values, a member is picked by
 * comparing them with its declared types, the body runs inside Run, and a result is converted back
 * to C#. Methods and fields are searched through the superclass chain, constructors on the class
 * alone. Failed lookups and exceptions from member bodies surface as AndroidJavaException, while
 * an argument of an unsupported C# type fails earlier with a plain ArgumentException.
 */
namespace Quolm.Platform.Java;

/// <summary>
/// Finds the member a call means, by name, static-ness, arguments and expected result, the way a JNI signature
/// would, runs it and turns what the Java side throws into <see cref="AndroidJavaException"/>.
/// </summary>
internal static class JavaInvoker
{
    public static IJavaInstance Construct(JavaClassRegistry registry, string className, object?[] args)
    {
        var definition = registry.Require(className);
        if (definition.IsInterface)
            throw new AndroidJavaException("java.lang.InstantiationException", className + " is an interface");
        var values = JavaMarshal.ToJava(args);
        // Constructors are not inherited, so only this class is searched, and the first one that
        // accepts the values wins.
        var constructor = definition.Constructors.FirstOrDefault(c => Accepts(registry, c, values))
            ?? throw NoSuchMethod(definition, JavaMethod.ConstructorName, values, typeof(JavaVoid), isStatic: false);
        // The null check sits outside Run, so a body that returns nothing surfaces as
        // InvalidOperationException, not as a Java exception.
        var instance = (IJavaInstance?)Run(() => constructor.Invoke(null, new JavaArguments(values)))
            ?? throw new InvalidOperationException($"The constructor of {className} made no object.");
        return instance;
    }

    public static T? Call<T>(JavaClassRegistry registry, JavaClassDefinition definition, IJavaInstance? self, string methodName, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var isStatic = self is null;
        var values = JavaMarshal.ToJava(args);
        // Lineage yields the nearest class first, so a subclass method hides a superclass one with
        // the same signature. Within a class the first match wins without ranking: if f(Object)
        // precedes f(String), passing "a" picks f(Object). The return type must match too, so
        // Call<int> does not find a method that returns long.
        var method = registry.Lineage(definition)
            .SelectMany(d => d.Methods)
            .FirstOrDefault(m => m.Name == methodName && m.IsStatic == isStatic && Accepts(registry, m, values) && JavaMarshal.Returns(m.ReturnType, typeof(T)))
            ?? throw NoSuchMethod(definition, methodName, values, typeof(T), isStatic);
        var result = Run(() => method.Invoke(self, new JavaArguments(values)));
        return typeof(T) == typeof(JavaVoid) ? default : JavaMarshal.FromJava<T>(result, registry);
    }

    public static T? Get<T>(JavaClassRegistry registry, JavaClassDefinition definition, IJavaInstance? self, string fieldName)
    {
        var field = FindField(registry, definition, fieldName, self is null, typeof(T));
        return JavaMarshal.FromJava<T>(Run(() => field.Get(self)), registry);
    }

    public static void Set<T>(JavaClassRegistry registry, JavaClassDefinition definition, IJavaInstance? self, string fieldName, T value)
    {
        var field = FindField(registry, definition, fieldName, self is null, typeof(T));
        // Wrapping the value in a one-element array keeps an array value whole, as a single
        // argument, and copies it.
        var javaValue = JavaMarshal.ToJava([value])[0];
        if (!field.IsWritable)
            throw new AndroidJavaException("java.lang.IllegalAccessException", $"field {definition.Name}.{fieldName} is final");
        // FindField matched only the C# type, and AndroidJavaObject matches a field of any class
        // type, so the instance's actual class is checked here.
        if (!JavaMarshal.Fits(field.Type, javaValue, registry))
            throw new AndroidJavaException("java.lang.IllegalArgumentException", $"field {definition.Name}.{fieldName} of type {field.Type} cannot hold {JavaMarshal.DescriptorOf(javaValue)}");
        Run(() => { field.Set(self, javaValue); return null; });
    }

    private static JavaField FindField(JavaClassRegistry registry, JavaClassDefinition definition, string fieldName, bool isStatic, Type requested)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        return registry.Lineage(definition)
            .SelectMany(d => d.Fields)
            .FirstOrDefault(f => f.Name == fieldName && f.IsStatic == isStatic && JavaMarshal.Returns(f.Type, requested))
            ?? throw new AndroidJavaException("java.lang.NoSuchFieldError",
                $"no {(isStatic ? "static " : "")}\"{JavaMarshal.DescriptorOf(requested)}\" field \"{fieldName}\" in class {JavaSignature.ClassDescriptor(definition.Name)}");
    }

    /// <summary>
    /// Primitives are not widened: an int does not fit a long parameter. Null fits reference
    /// parameters but not primitive ones.
    /// </summary>
    private static bool Accepts(JavaClassRegistry registry, JavaMethod method, object?[] values)
    {
        if (method.Parameters.Count != values.Length)
            return false;
        for (var i = 0; i < values.Length; i++)
        {
            if (!JavaMarshal.Fits(method.Parameters[i], values[i], registry))
                return false;
        }
        return true;
    }

    private static AndroidJavaException NoSuchMethod(JavaClassDefinition definition, string name, object?[] values, Type requested, bool isStatic)
    {
        // For Call<int> with 1 and "a" this gives "(ILjava/lang/String;)I".
        var signature = JavaSignature.Of(values.Select(JavaMarshal.DescriptorOf), JavaMarshal.DescriptorOf(requested));
        return new AndroidJavaException("java.lang.NoSuchMethodError",
            $"no {(isStatic ? "static" : "non-static")} method \"{JavaSignature.ClassDescriptor(definition.Name)}.{name}{signature}\"");
    }

    private static object? Run(Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (AndroidJavaException)
        {
            // A nested bridge call has already produced its Java exception; without this clause
            // the last one would rewrap it as RuntimeException and lose its class.
            throw;
        }
        catch (JavaThrowable thrown)
        {
            throw new AndroidJavaException(thrown.JavaExceptionClass, thrown.Message, thrown);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything else the Java code throws reaches the caller as an unchecked Java exception.
            throw new AndroidJavaException("java.lang.RuntimeException", ex.Message, ex);
        }
    }
}

/// <summary>The result type of a call that expects no result (a Java void method).</summary>
internal readonly struct JavaVoid;
