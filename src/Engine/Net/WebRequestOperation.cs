using Engine.Tasks;

namespace Engine.Net;

/// <summary>
/// A sent <see cref="WebRequest"/>: yield it from a timed task to resume when the response is in,
/// or listen to <see cref="completed"/>. Both happen on the thread that sent the request.
/// </summary>
public sealed class WebRequestOperation : CustomWait
{
    private readonly object _gate = new();
    private Action<WebRequestOperation>? _completed;
    private volatile bool _isDone;

    internal WebRequestOperation(WebRequest request)
    {
        webRequest = request;
    }

    public WebRequest webRequest { get; }

    public bool isDone => _isDone;

    public override bool KeepWaiting => !_isDone;

    /// <summary>Raised once when the request finishes; a handler added afterwards runs at once.</summary>
    public event Action<WebRequestOperation>? completed
    {
        add
        {
            if (value is null)
                return;
            lock (_gate)
            {
                if (!_isDone)
                {
                    _completed += value;
                    return;
                }
            }
            value(this);
        }
        remove
        {
            lock (_gate)
                _completed -= value;
        }
    }

    internal void RaiseCompleted()
    {
        Action<WebRequestOperation>? handlers;
        lock (_gate)
        {
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }
        handlers?.Invoke(this);
    }
}
