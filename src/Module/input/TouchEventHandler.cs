using Engine;
using Quolm.Common;

namespace Quolm.Input;

/// <summary>On a pickable object: what to run when it is tapped.</summary>
public sealed class TouchEventHandler : Behaviour
{
    private CallBack? _touchCallback;

    public CallBack? TouchCallback
    {
        get => _touchCallback;
        set => _touchCallback = value;
    }

    public void Excute() => _touchCallback?.Invoke();
}
