namespace Quolm.Platform.Java;

/// <summary>
/// A Java exception surfacing on the C# side of the bridge: a missing class, method or field, a wrong argument, or an
/// exception thrown by the Java code itself. The message starts with the Java exception's class name.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string javaExceptionClass, string detail, Exception? inner = null)
        : base(javaExceptionClass + ": " + detail, inner)
    {
        JavaExceptionClass = javaExceptionClass;
    }

    /// <summary>"java.lang.ClassNotFoundException", "java.lang.NoSuchMethodError", ...</summary>
    public string JavaExceptionClass { get; }

    internal static AndroidJavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);
}
