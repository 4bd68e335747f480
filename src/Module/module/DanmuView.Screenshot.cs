using Engine;
using Quolm.Common;

namespace Script.Module.DanMu;

/// <summary>
/// The capture button: with storage permission one render of the AR camera (walls included, no UI) goes to the
/// gallery's album; the shutter background and the "saved" tip follow as delayed calls on the controller, after the
/// picture was taken, so neither is in it. Without permission only the storage hint shows.
/// </summary>
public partial class DanmuView
{
    public const float CaptureLockSeconds = 1.8f;
    public const float SavedTipDelaySeconds = 0.2f;

    public CamRecordUtil? CamRecord => _camRecordUtil;

    public void TakePicture() => new PermissionChecker().StartCheckStoragePermission(OnTakePicturePermission);

    /// <summary>The storage check's answer.</summary>
    public void OnTakePicturePermission(bool result)
    {
        if (!result)
        {
            ShowStorageToast();
            return;
        }
        var control = DanMuControl.Instance;
        // Hiding the module lets go of the view first; an answer that arrives after that takes no picture.
        if (!ReferenceEquals(control.View, this))
        {
            Log.Warning("TakePicture: the module is being left; no picture taken.");
            return;
        }
        control.CameraBthDelay(CaptureLockSeconds);
        control.ScheduleCall(nameof(DanMuControl.ShowTakePicBackgroundForSecconds), 0f);
        Log.Info("=========TakePicture========");
        if (_camRecordUtil.IsAbsent())
        {
            Log.Error("TakePicture: the view has no screenshot component; no picture taken.");
            return;
        }
        var texture = _camRecordUtil!.TakePhoto();
        if (!_camRecordUtil.SavePictureToLocal(texture))
            return;
        control.ScheduleCall(nameof(DanMuControl.ShowSaveImageTipsForSeconds), SavedTipDelaySeconds);
        DeviceUtil.ScanFile();
    }
}
