/*
 * Describes the members of a simulated Java class as a signature plus delegates that do the work.
 * JavaInvoker matches a call against the name, static flag and types, then runs the delegate
 * through Invoke, Get or Set; none of these checks its arguments, so matching has to come first.
 * JavaSignature builds the JNI text used for signatures and lookup errors.
 */
namespace Quolm.Platform.Java;

/// <summary>A method or constructor of a simulated Java class: its signature and its body.</summary>
public sealed class JavaMethod
{
    /// <summary>
    /// The first argument is the instance, null for static methods and constructors; a constructor
    /// body returns the new object.
    /// </summary>
    private readonly Func<object?, JavaArguments, object?> _body;

    internal JavaMethod(string name, bool isStatic, JavaType returnType, IReadOnlyList<JavaType> parameters, Func<object?, JavaArguments, object?> body)
    {
        Name = name;
        IsStatic = isStatic;
        ReturnType = returnType;
        Parameters = parameters;
        _body = body;
    }

    public const string ConstructorName = "<init>";

    public string Name { get; }

    public bool IsStatic { get; }

    public JavaType ReturnType { get; }

    public IReadOnlyList<JavaType> Parameters { get; }

    /// <summary>The JNI signature, e.g. "(Ljava/lang/String;)V".</summary>
    public string Signature => JavaSignature.Of(Parameters.Select(p => p.Descriptor), ReturnType.Descriptor);

    internal object? Invoke(object? self, JavaArguments arguments) => _body(self, arguments);
}

/// <summary>A field of a simulated Java class, read and written through accessors.</summary>
public sealed class JavaField
{
    private readonly Func<object?, object?> _get;
    /// <summary>
    /// Null marks the field as final, which is what IsWritable reports.
    /// </summary>
    private readonly Action<object?, object?>? _set;

    internal JavaField(string name, bool isStatic, JavaType type, Func<object?, object?> get, Action<object?, object?>? set)
    {
        Name = name;
        IsStatic = isStatic;
        Type = type;
        _get = get;
        _set = set;
    }

    public string Name { get; }

    public bool IsStatic { get; }

    public JavaType Type { get; }

    /// <summary>False for a final field.</summary>
    public bool IsWritable => _set is not null;

    internal object? Get(object? self) => _get(self);

    /// <summary>
    /// Check IsWritable first, as JavaInvoker.Set does; on a final field this call would
    /// dereference null.
    /// </summary>
    internal void Set(object? self, object? value) => _set!(self, value);
}

internal static class JavaSignature
{
    /// <summary>
    /// Descriptors are joined without separators: "I" and "[I" returning "V" give "(I[I)V".
    /// </summary>
    public static string Of(IEnumerable<string> parameterDescriptors, string returnDescriptor) =>
        "(" + string.Concat(parameterDescriptors) + ")" + returnDescriptor;

    public static string ClassDescriptor(string className) => "L" + className.Replace('.', '/') + ";";
}
