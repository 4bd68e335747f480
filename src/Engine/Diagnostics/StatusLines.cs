namespace Engine;

/// <summary>
/// Lines of text any part of the program can contribute to a status display, without knowing who shows them: a
/// provider is a plain function returning its current lines, asked on the main thread whenever the display
/// refreshes. A provider that throws shows its error in place of its lines and stays registered.
/// </summary>
public static class StatusLines
{
    private static readonly object s_gate = new();
    private static List<Provider> s_providers = new();

    /// <summary>Adds <paramref name="lines"/> under the heading <paramref name="source"/>; disposing the result removes it.</summary>
    public static IDisposable Add(string source, Func<IEnumerable<string>> lines)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(source);
        ArgumentNullException.ThrowIfNull(lines);
        var provider = new Provider(source, lines);
        lock (s_gate)
            s_providers = [.. s_providers, provider];
        return provider;
    }

    /// <summary>Every provider's lines, in the order they were added.</summary>
    public static IReadOnlyList<(string Source, IReadOnlyList<string> Lines)> Collect()
    {
        List<Provider> providers;
        lock (s_gate)
            providers = s_providers;
        var result = new List<(string, IReadOnlyList<string>)>(providers.Count);
        foreach (var provider in providers)
        {
            IReadOnlyList<string> lines;
            try
            {
                lines = provider.Lines().ToArray();
            }
            catch (Exception ex)
            {
                lines = [$"({ex.GetType().Name}: {ex.Message})"];
            }
            result.Add((provider.Source, lines));
        }
        return result;
    }

    private static void Remove(Provider provider)
    {
        lock (s_gate)
            s_providers = s_providers.Where(p => !ReferenceEquals(p, provider)).ToList();
    }

    private sealed class Provider(string source, Func<IEnumerable<string>> lines) : IDisposable
    {
        public string Source { get; } = source;
        public Func<IEnumerable<string>> Lines { get; } = lines;
        public void Dispose() => Remove(this);
    }
}
