/*
 * Looks the class up once, in the registry current at construction, and keeps both registry and
 * definition, so later calls and field accesses stay with that registry even if another becomes
 * current. Each of them goes to JavaInvoker with null where an object would stand, because a
 * static member has none.
 */
namespace Quolm.Platform.Java;

/// <summary>
/// A Java class, for its static methods and fields. Creating one for a class that does not exist raises
/// "java.lang.ClassNotFoundException". Calls match like <see cref="AndroidJavaObject"/>'s.
/// </summary>
public sealed class AndroidJavaClass : IDisposable
{
    private readonly JavaClassRegistry _registry;
    private JavaClassDefinition? _class;

    public AndroidJavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        _registry = JavaClassRegistry.Current;
        _class = _registry.Require(className);
    }

    public string javaClassName => Class.Name;

    /// <summary>
    /// Members that need the class read it through here, so after Dispose they raise
    /// ObjectDisposedException; ToString reads the field itself and still answers.
    /// </summary>
    private JavaClassDefinition Class => _class ?? throw new ObjectDisposedException(nameof(AndroidJavaClass));

    public void CallStatic(string methodName, params object?[]? args) =>
        JavaInvoker.Call<JavaVoid>(_registry, Class, null, methodName, JavaMarshal.NormalizeArguments(args));

    public T? CallStatic<T>(string methodName, params object?[]? args) =>
        JavaInvoker.Call<T>(_registry, Class, null, methodName, JavaMarshal.NormalizeArguments(args));

    public T? GetStatic<T>(string fieldName) => JavaInvoker.Get<T>(_registry, Class, null, fieldName);

    public void SetStatic<T>(string fieldName, T value) => JavaInvoker.Set(_registry, Class, null, fieldName, value);

    public void Dispose() => _class = null;

    public override string ToString() => _class is null ? "AndroidJavaClass (released)" : "AndroidJavaClass " + _class.Name;
}
