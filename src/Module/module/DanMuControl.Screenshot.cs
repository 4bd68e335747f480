using System.Collections;
using Engine.Tasks;
using Engine;

namespace Script.Module.DanMu;

/// <summary>
/// The screenshot's feedback on the controller: the capture button's lock, the shutter background and the "saved"
/// tip. They run as the controller's timed tasks and delayed calls, so leaving the module stops them; one that
/// arrives when no view exists does nothing.
/// </summary>
public partial class DanMuControl
{
    public const float TakePicBackgroundSeconds = 0.2f;
    public const float SaveImageTipSeconds = 1.5f;

    public void CameraBthDelay(float seconds)
    {
        if (_view?.ScreenCaptureBth is not { } button)
            return;
        button.interactable = false;
        StartTask(DelayShowCameraBth(seconds));
    }

    public IEnumerator DelayShowCameraBth(float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (_view?.ScreenCaptureBth is { } button && !button.IsAbsent())
            button.interactable = true;
    }

    public void ShowSaveImageTipsForSeconds() => StartTask(ShowSaveImageTip(SaveImageTipSeconds));

    public IEnumerator ShowSaveImageTip(float seconds)
    {
        _view?.ShowTackPicTips();
        yield return new WaitSeconds(seconds);
        _view?.HideTakePicTips();
    }

    public void ShowTakePicBackgroundForSecconds() => StartTask(ShowTakePicBackground(TakePicBackgroundSeconds));

    public IEnumerator ShowTakePicBackground(float seconds)
    {
        _view?.ShowTackPicBackground();
        yield return new WaitSeconds(seconds);
        _view?.HideTakePicBackgroundImage();
    }

    public void HideTackPicBG() => _view?.HidenSavedPicTipsView();

    public void HidenSavedPicTipsView() => _view?.HidenSavedPicTipsView();
}
