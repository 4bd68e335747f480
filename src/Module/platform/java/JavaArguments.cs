namespace Quolm.Platform.Java;

/// <summary>
/// The arguments of one call as the Java side receives them: primitives, strings, copied arrays, Java objects
/// (<see cref="IJavaInstance"/>) and proxies. The signature was matched before the body runs, so the typed readers
/// only fail on a definition's own mistake.
/// </summary>
public sealed class JavaArguments
{
    private readonly object?[] _values;

    internal JavaArguments(object?[] values) => _values = values;

    public int Count => _values.Length;

    public object? this[int index] => _values[index];

    public bool Boolean(int index) => (bool)_values[index]!;

    public int Int(int index) => (int)_values[index]!;

    public long Long(int index) => (long)_values[index]!;

    public float Float(int index) => (float)_values[index]!;

    public double Double(int index) => (double)_values[index]!;

    public string? String(int index) => (string?)_values[index];

    public string[]? StringArray(int index) => (string[]?)_values[index];

    public int[]? IntArray(int index) => (int[]?)_values[index];

    /// <summary>A Java object argument as its simulated type; null when the caller passed null.</summary>
    public T? Instance<T>(int index) where T : class, IJavaInstance => (T?)_values[index];

    public AndroidJavaProxy? Proxy(int index) => (AndroidJavaProxy?)_values[index];
}
