namespace Quolm.Platform.Java;

/// <summary>
/// A reference to an object on the Java side. Constructed with a class name and the constructor's arguments, or
/// handed back by a call that returns a Java object. Calls are matched like a JNI signature built from the arguments
/// and the requested result: primitives must be the exact C# type (a Java double takes a C# double), a null argument
/// stands for any reference, a string array may be passed alone (<c>Call("m", names)</c> is one argument).
/// Failures raise <see cref="AndroidJavaException"/>.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly JavaClassRegistry _registry;
    private readonly JavaClassDefinition _class;
    private IJavaInstance? _instance;

    public AndroidJavaObject(string className, params object?[]? args)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        _registry = JavaClassRegistry.Current;
        _instance = JavaInvoker.Construct(_registry, className, JavaMarshal.NormalizeArguments(args));
        _class = _registry.Require(_instance.JavaClassName);
    }

    internal AndroidJavaObject(IJavaInstance instance, JavaClassRegistry registry)
    {
        _registry = registry;
        _instance = instance;
        _class = registry.Require(instance.JavaClassName);
    }

    /// <summary>The fully qualified name of the object's class.</summary>
    public string javaClassName => _class.Name;

    internal IJavaInstance Instance => _instance ?? throw new ObjectDisposedException(nameof(AndroidJavaObject));

    public void Call(string methodName, params object?[]? args) =>
        JavaInvoker.Call<JavaVoid>(_registry, _class, Instance, methodName, JavaMarshal.NormalizeArguments(args));

    public T? Call<T>(string methodName, params object?[]? args) =>
        JavaInvoker.Call<T>(_registry, _class, Instance, methodName, JavaMarshal.NormalizeArguments(args));

    public void CallStatic(string methodName, params object?[]? args) =>
        JavaInvoker.Call<JavaVoid>(_registry, _class, null, methodName, JavaMarshal.NormalizeArguments(args));

    public T? CallStatic<T>(string methodName, params object?[]? args) =>
        JavaInvoker.Call<T>(_registry, _class, null, methodName, JavaMarshal.NormalizeArguments(args));

    public T? Get<T>(string fieldName) => JavaInvoker.Get<T>(_registry, _class, Instance, fieldName);

    public void Set<T>(string fieldName, T value) => JavaInvoker.Set(_registry, _class, Instance, fieldName, value);

    public T? GetStatic<T>(string fieldName) => JavaInvoker.Get<T>(_registry, _class, null, fieldName);

    public void SetStatic<T>(string fieldName, T value) => JavaInvoker.Set(_registry, _class, null, fieldName, value);

    /// <summary>Whether two references point at the same Java object.</summary>
    public bool IsSameObject(AndroidJavaObject? other) => other is not null && ReferenceEquals(Instance, other.Instance);

    /// <summary>Releases the reference; the Java object lives on while the Java side holds it.</summary>
    public void Dispose()
    {
        _instance = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => _instance is null ? "AndroidJavaObject (released)" : "AndroidJavaObject " + _class.Name;
}
