using Engine;
using Engine.Mathematics;

namespace Script.Module.DanMu;

// Members of the main view that the comment walls call; the view's own implementation replaces this file.
public partial class DanmuView
{
    public SceneObject? _HintImage;

    public void ShowMainView() => Log.Info("DanmuView.ShowMainView");

    public void ShowOneComment(string comment, Color color) => Log.Info("DanmuView.ShowOneComment " + comment);

    public void ShowSendContentNonComplianceView(string? content) => Log.Info("DanmuView.ShowSendContentNonComplianceView " + content);

    public void HidenSendContentNonComplianceViewj() => Log.Info("DanmuView.HidenSendContentNonComplianceViewj");

    public void SetHintText(string text) => Log.Info("DanmuView.SetHintText " + text);

    public void ShowDanmuSpotHint() => Log.Info("DanmuView.ShowDanmuSpotHint");

    public void HideDanmuSpotHint() => Log.Info("DanmuView.HideDanmuSpotHint");

    public void ShowLeftCursorImage() => Log.Info("DanmuView.ShowLeftCursorImage");

    public void ShowRightCursorImage() => Log.Info("DanmuView.ShowRightCursorImage");

    public void HideCursorImage() => Log.Info("DanmuView.HideCursorImage");
}
