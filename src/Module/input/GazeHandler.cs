using Engine;
using Quolm.Common;

namespace Quolm.Input;

/// <summary>On a pickable object: what to run while the gaze loads on it, when it fires, and when it leaves.</summary>
public sealed class GazeHandler : Behaviour
{
    private CallBack? _gazeCallback;
    private CallBack? _loadingCallback;
    private CallBack? _stopCallback;

    public CallBack? GazeCallback
    {
        get => _gazeCallback;
        set => _gazeCallback = value;
    }

    public CallBack? LoadingCallback
    {
        get => _loadingCallback;
        set => _loadingCallback = value;
    }

    public CallBack? StopCallback
    {
        get => _stopCallback;
        set => _stopCallback = value;
    }

    public void OnGaze() => _gazeCallback?.Invoke();

    public void OnLoading() => _loadingCallback?.Invoke();

    public void OnStop() => _stopCallback?.Invoke();
}
