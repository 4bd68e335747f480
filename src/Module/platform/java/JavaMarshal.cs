namespace Quolm.Platform.Java;

/// <summary>Turns C# call arguments into Java values and back, and tells whether a value fits a Java type.</summary>
internal static class JavaMarshal
{
    /// <summary>
    /// A call written <c>Call("m", stringArray)</c> hands the array over as the params array itself (array covariance);
    /// and <c>Call("m", null)</c> hands over no array at all. Both mean one argument.
    /// </summary>
    public static object?[] NormalizeArguments(object?[]? args) => args switch
    {
        null => [null],
        _ when args.GetType() != typeof(object[]) => [args],
        _ => args,
    };

    public static object?[] ToJava(object?[] args)
    {
        var values = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            values[i] = ToJava(args[i], i);
        return values;
    }

    private static object? ToJava(object? arg, int index) => arg switch
    {
        null => null,
        AndroidJavaObject o => o.Instance,
        AndroidJavaProxy p => p,
        bool or int or long or float or double or string => arg,
        // Arrays are copied across the bridge, as JNI does.
        string[] s => s.Clone(),
        int[] n => n.Clone(),
        _ => throw new ArgumentException($"Argument {index} of type {arg.GetType().Name} cannot be passed to Java.", nameof(arg)),
    };

    /// <summary>The JNI descriptor a call's argument stands for; null stands for java.lang.Object.</summary>
    public static string DescriptorOf(object? value) => value switch
    {
        null => JavaType.AnyObject.Descriptor,
        bool => JavaType.Boolean.Descriptor,
        int => JavaType.Int.Descriptor,
        long => JavaType.Long.Descriptor,
        float => JavaType.Float.Descriptor,
        double => JavaType.Double.Descriptor,
        string => JavaType.String.Descriptor,
        string[] => JavaType.StringArray.Descriptor,
        int[] => JavaType.IntArray.Descriptor,
        IJavaInstance i => JavaSignature.ClassDescriptor(i.JavaClassName),
        AndroidJavaProxy p => JavaSignature.ClassDescriptor(p.javaInterface),
        _ => JavaType.AnyObject.Descriptor,
    };

    public static string DescriptorOf(Type requested) =>
        requested == typeof(JavaVoid) ? JavaType.Void.Descriptor
        : requested == typeof(AndroidJavaObject) ? JavaType.AnyObject.Descriptor
        : Primitives.FirstOrDefault(t => t.ClrType == requested)?.Descriptor ?? JavaType.AnyObject.Descriptor;

    public static bool Fits(JavaType type, object? value, JavaClassRegistry registry) => type.Kind switch
    {
        JavaTypeKind.Primitive => value is not null && value.GetType() == type.ClrType,
        JavaTypeKind.String => value is null or string,
        JavaTypeKind.Array => value is null || value.GetType() == type.ClrType,
        JavaTypeKind.Object => value switch
        {
            null => true,
            IJavaInstance i => registry.IsAssignable(i.JavaClassName, type.Name),
            AndroidJavaProxy p => registry.IsAssignable(p.javaInterface, type.Name),
            string => registry.IsAssignable(JavaClassNames.String, type.Name),
            _ => type.Name == JavaClassNames.Object,
        },
        _ => false,
    };

    /// <summary>Whether a member of Java type <paramref name="type"/> may be read as C# <paramref name="requested"/>.</summary>
    public static bool Returns(JavaType type, Type requested) =>
        requested == typeof(JavaVoid) ? type.Kind == JavaTypeKind.Void
        : requested == typeof(AndroidJavaObject) ? type.Kind == JavaTypeKind.Object
        : type.Kind != JavaTypeKind.Void && type.ClrType == requested;

    public static T? FromJava<T>(object? value, JavaClassRegistry registry)
    {
        if (typeof(T) == typeof(AndroidJavaObject))
        {
            return value switch
            {
                null => default,
                IJavaInstance instance => (T)(object)new AndroidJavaObject(instance, registry),
                _ => throw new AndroidJavaException("java.lang.ClassCastException", $"{value.GetType().Name} is not a Java object the bridge can hold"),
            };
        }
        return value switch
        {
            null => default,
            string[] s => (T)s.Clone(),
            int[] n => (T)n.Clone(),
            _ => (T)value,
        };
    }

    private static readonly JavaType[] Primitives =
    [
        JavaType.Boolean, JavaType.Int, JavaType.Long, JavaType.Float, JavaType.Double,
        JavaType.String, JavaType.StringArray, JavaType.IntArray,
    ];
}
