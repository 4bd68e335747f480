namespace Quolm.Platform.Java;

/// <summary>
/// A Java type as a method signature names it. Primitives match only their own C# type, as a signature built from the
/// call's arguments would; reference types accept null and anything of that class, a subclass or an implementing proxy.
/// </summary>
public sealed class JavaType
{
    public static readonly JavaType Void = new("void", "V", JavaTypeKind.Void, null);
    public static readonly JavaType Boolean = new("boolean", "Z", JavaTypeKind.Primitive, typeof(bool));
    public static readonly JavaType Int = new("int", "I", JavaTypeKind.Primitive, typeof(int));
    public static readonly JavaType Long = new("long", "J", JavaTypeKind.Primitive, typeof(long));
    public static readonly JavaType Float = new("float", "F", JavaTypeKind.Primitive, typeof(float));
    public static readonly JavaType Double = new("double", "D", JavaTypeKind.Primitive, typeof(double));
    public static readonly JavaType String = new("java.lang.String", "Ljava/lang/String;", JavaTypeKind.String, typeof(string));
    public static readonly JavaType StringArray = new("java.lang.String[]", "[Ljava/lang/String;", JavaTypeKind.Array, typeof(string[]));
    public static readonly JavaType IntArray = new("int[]", "[I", JavaTypeKind.Array, typeof(int[]));
    public static readonly JavaType AnyObject = Object(JavaClassNames.Object);

    private JavaType(string name, string descriptor, JavaTypeKind kind, Type? clrType)
    {
        Name = name;
        Descriptor = descriptor;
        Kind = kind;
        ClrType = clrType;
    }

    /// <summary>A class or interface type, by its fully qualified Java name ("android.app.Activity").</summary>
    public static JavaType Object(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        return new JavaType(className, "L" + className.Replace('.', '/') + ";", JavaTypeKind.Object, null);
    }

    public string Name { get; }

    /// <summary>The JNI descriptor ("I", "Ljava/lang/String;"), used in signatures and error texts.</summary>
    public string Descriptor { get; }

    public JavaTypeKind Kind { get; }

    /// <summary>The C# type that carries a value of this type (null for void and class types).</summary>
    public Type? ClrType { get; }

    public bool IsReference => Kind is JavaTypeKind.String or JavaTypeKind.Array or JavaTypeKind.Object;

    public override string ToString() => Name;

    public override bool Equals(object? obj) => obj is JavaType other && other.Descriptor == Descriptor;

    public override int GetHashCode() => Descriptor.GetHashCode(StringComparison.Ordinal);
}

public enum JavaTypeKind
{
    Void,
    Primitive,
    String,
    Array,
    Object,
}

/// <summary>Java names of the platform classes the bridge itself relies on.</summary>
public static class JavaClassNames
{
    public const string Object = "java.lang.Object";
    public const string String = "java.lang.String";
}
