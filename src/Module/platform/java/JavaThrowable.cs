namespace Quolm.Platform.Java;

/// <summary>
/// Thrown by simulated Java code to raise a Java exception of a given class; the caller on the C# side sees it as an
/// <see cref="AndroidJavaException"/> with the text "class: message".
/// </summary>
public sealed class JavaThrowable(string javaExceptionClass, string message) : Exception(message)
{
    public string JavaExceptionClass { get; } = javaExceptionClass;
}
