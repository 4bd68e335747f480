using Engine;
using Engine.UI;

namespace Script.Module.DanMu;

/// <summary>The debug panel's text: what a tester asks first (user, tracking, locate attempts, screen), refreshed while it shows.</summary>
public sealed class DanmuDebugInfo : Behaviour
{
    public Text? info;

    protected override void Update()
    {
        if (info.IsAbsent())
            return;
        var control = DanMuControl.Instance;
        info!.text =
            $"用户: {(string.IsNullOrEmpty(control._UserID) ? "-" : control._UserID)}\n" +
            $"跟踪: {control.Session?.trackingState.ToString() ?? "-"}\n" +
            $"定位次数: {control.CurrentLocationCount}\n" +
            $"屏幕: {Screen.width} × {Screen.height}";
    }
}
