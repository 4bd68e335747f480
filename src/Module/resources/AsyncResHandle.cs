namespace Quolm.Tool;

/// <summary>One request for one picture: the address asked for and the requester's callback.</summary>
public sealed class AsyncResHandle : IAsyncResHandle, IImageRequest
{
    private readonly string _url;
    private Action<bool, string>? _CallBack;

    public AsyncResHandle(string url, Action<bool, string>? callback)
    {
        _url = url;
        _CallBack = callback;
    }

    public string URL => _url;

    public string url => _url;

    public AsyncResHandle Success()
    {
        _CallBack?.Invoke(true, _url);
        return this;
    }

    public AsyncResHandle Failure()
    {
        _CallBack?.Invoke(false, _url);
        return this;
    }

    void IImageRequest.TellSuccess() => Success();

    void IImageRequest.TellFailure() => Failure();

    /// <summary>Drops the callback: the handle is told nothing afterwards.</summary>
    public void clear() => _CallBack = null;
}
