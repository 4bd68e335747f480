namespace Engine;

/// <summary>
/// A value that replaces a process-wide default for the current async flow only (parallel tests each see
/// their own), restored when the returned scope is disposed.
/// </summary>
public static class FlowOverride
{
    public static IDisposable Set<T>(AsyncLocal<T?> slot, T? value) where T : class
    {
        var previous = slot.Value;
        slot.Value = value;
        return new Scope<T>(slot, previous);
    }

    private sealed class Scope<T>(AsyncLocal<T?> slot, T? previous) : IDisposable where T : class
    {
        private bool _disposed;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            slot.Value = previous;
        }
    }
}
