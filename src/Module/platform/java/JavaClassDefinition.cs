/*
 * Collects the description of one Java class through chained calls, each of which checks its
 * input, appends one member and returns the same definition. The public builders wrap their typed
 * delegates into one common shape, taking the object and, for methods, the arguments, so that
 * static and instance members can share a list. Methods then pass through AddMethod and fields
 * through AddField, which refuse duplicates. Bodies are only stored here and run when the member
 * is used.
 */
namespace Quolm.Platform.Java;

/// <summary>
/// One simulated Java class or interface: its name, its place in the class hierarchy, and the constructors, methods and
/// fields the bridge may reach. Built fluently by the side that simulates the class, then registered in a
/// <see cref="JavaClassRegistry"/>. Instance members receive the simulated object as <typeparamref name="TSelf"/>.
/// </summary>
public sealed class JavaClassDefinition
{
    private readonly List<JavaMethod> _constructors = [];
    private readonly List<JavaMethod> _methods = [];
    private readonly List<JavaField> _fields = [];

    public JavaClassDefinition(string name, string? superClass = JavaClassNames.Object, IReadOnlyList<string>? interfaces = null)
        : this(name, superClass, interfaces ?? [], isInterface: false) { }

    private JavaClassDefinition(string name, string? superClass, IReadOnlyList<string> interfaces, bool isInterface)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        // The root class must have no parent: with the default argument it would otherwise name
        // itself as its own superclass, and a walk up the hierarchy would never end.
        SuperClass = name == JavaClassNames.Object ? null : superClass;
        Interfaces = interfaces;
        IsInterface = isInterface;
    }

    /// <summary>An interface: nothing to construct or call on the Java side, proxies implement it.</summary>
    public static JavaClassDefinition Interface(string name, IReadOnlyList<string>? extends = null) =>
        new(name, null, extends ?? [], isInterface: true);

    public string Name { get; }

    public string? SuperClass { get; }

    public IReadOnlyList<string> Interfaces { get; }

    public bool IsInterface { get; }

    /// <summary>
    /// A read-only view of the live list, not a snapshot: members added later show up in a
    /// reference taken earlier. The same holds for Methods and Fields.
    /// </summary>
    public IReadOnlyList<JavaMethod> Constructors => _constructors;

    public IReadOnlyList<JavaMethod> Methods => _methods;

    public IReadOnlyList<JavaField> Fields => _fields;

    public JavaClassDefinition Constructor(JavaType[] parameters, Func<JavaArguments, IJavaInstance> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        RefuseOnInterface();
        // The result type is this class itself, and the wrapper drops the object parameter because
        // no object exists until the body returns one.
        _constructors.Add(new JavaMethod(JavaMethod.ConstructorName, false, JavaType.Object(Name), Copy(parameters), (_, a) => body(a)));
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, JavaType returns, JavaType[] parameters, Func<JavaArguments, object?> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(name, true, returns, parameters, (_, a) => body(a));
    }

    public JavaClassDefinition StaticMethod(string name, JavaType[] parameters, Action<JavaArguments> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        // The common shape must return something, so a void body is followed by null; the Void
        // result type tells it apart from a method that returns a null reference.
        return AddMethod(name, true, JavaType.Void, parameters, (_, a) => { body(a); return null; });
    }

    public JavaClassDefinition Method<TSelf>(string name, JavaType returns, JavaType[] parameters, Func<TSelf, JavaArguments, object?> body)
        where TSelf : IJavaInstance
    {
        ArgumentNullException.ThrowIfNull(body);
        // The cast to TSelf runs at call time, so a body declared for the wrong simulated type is
        // accepted here and fails only when the method is called on an object.
        return AddMethod(name, false, returns, parameters, (s, a) => body((TSelf)s!, a));
    }

    public JavaClassDefinition Method<TSelf>(string name, JavaType[] parameters, Action<TSelf, JavaArguments> body)
        where TSelf : IJavaInstance
    {
        ArgumentNullException.ThrowIfNull(body);
        return AddMethod(name, false, JavaType.Void, parameters, (s, a) => { body((TSelf)s!, a); return null; });
    }

    /// <summary>A static field; without <paramref name="set"/> it is final.</summary>
    public JavaClassDefinition StaticField(string name, JavaType type, Func<object?> get, Action<object?>? set = null)
    {
        ArgumentNullException.ThrowIfNull(get);
        // A missing setter stays null instead of being wrapped, which keeps a final field
        // recognisable; a wrapper would look writable and fail only when used.
        return AddField(new JavaField(name, true, type, _ => get(), set is null ? null : (_, v) => set(v)));
    }

    public JavaClassDefinition Field<TSelf>(string name, JavaType type, Func<TSelf, object?> get, Action<TSelf, object?>? set = null)
        where TSelf : IJavaInstance
    {
        ArgumentNullException.ThrowIfNull(get);
        return AddField(new JavaField(name, false, type, s => get((TSelf)s!), set is null ? null : (s, v) => set((TSelf)s!, v)));
    }

    private JavaClassDefinition AddMethod(string name, bool isStatic, JavaType returns, JavaType[] parameters, Func<object?, JavaArguments, object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(returns);
        RefuseOnInterface();
        var method = new JavaMethod(name, isStatic, returns, Copy(parameters), body);
        // A method is identified by name, static flag and signature together. A static and an
        // instance "get" with equal signatures can coexist, while a second static one is refused
        // before the list changes.
        if (_methods.Any(m => m.Name == name && m.IsStatic == isStatic && m.Signature == method.Signature))
            throw new InvalidOperationException($"{Name}.{name}{method.Signature} is defined twice.");
        _methods.Add(method);
        return this;
    }

    private JavaClassDefinition AddField(JavaField field)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(field.Name);
        RefuseOnInterface();
        // Fields clash on the name alone: after a static int "count", an instance string "count"
        // is refused too, since a lookup gives only the name.
        if (_fields.Any(f => f.Name == field.Name))
            throw new InvalidOperationException($"{Name}.{field.Name} is defined twice.");
        _fields.Add(field);
        return this;
    }

    /// <summary>
    /// Called on the way to each of the three lists, so an interface's lists stay empty.
    /// </summary>
    private void RefuseOnInterface()
    {
        if (IsInterface)
            throw new InvalidOperationException($"{Name} is an interface; proxies implement its methods.");
    }

    private static JavaType[] Copy(JavaType[] parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        // The null test comes first because reading Kind on a null entry would fail with a less
        // helpful error. An empty array passes and means no parameters.
        if (parameters.Any(p => p is null || p.Kind == JavaTypeKind.Void))
            throw new ArgumentException("A parameter needs a non-void type.", nameof(parameters));
        // Cloned so that a caller who reuses or edits its array afterwards cannot alter a
        // signature already checked for duplicates.
        return (JavaType[])parameters.Clone();
    }
}
