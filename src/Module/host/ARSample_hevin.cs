using BrelEngine.Core;
using Engine;
using Quolm.Common;
using Quolm.Platform.Device;
using Quolm.Platform.AR;
using Script.Module.DanMu;

/// <summary>
/// Receives the host application's messages (each names a method of this component and carries one text): opening
/// the comment-wall module with the signed-in user, a sign-in, and a hand-back to the host.
/// </summary>
public sealed class ARSample_hevin : Brel_SingletonBehaviour<ARSample_hevin>
{
    /// <summary>The JSON parameter of the host's messages.</summary>
    [Serializable]
    public class IncomingParams
    {
        public string? userid;
        public string? version;
    }

    protected override void Awake()
    {
        base.Awake();
        // Keep the screen awake and pace frames with the display.
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        if (ARPlatform.frameRate is IFrameRateSettings pacing)
            pacing.vSyncCount = 1;
    }

    /// <summary>Opens the module; a user id in the parameters replaces the stored one. Text that is not JSON opens nothing.</summary>
    private void BrelPelora_SwitchToARbarrageModule(string pParams)
    {
        Log.Info("BrelPelora_SwitchToARbarrageModule " + pParams);
        if (!string.IsNullOrEmpty(pParams) && !TryTakeUserId(pParams))
            return;
        DanMuControl.Instance.ShowDanmuEntity();
    }

    private void BrelHevin_SetUserID(string pParams)
    {
        Log.Info("BrelHevin_SetUserID " + pParams);
        if (string.IsNullOrEmpty(pParams))
            return;
        if (TryTakeUserId(pParams))
            Log.Info($"Host message BrelHevin_SetUserID: signed in as '{DanMuControl.Instance._UserID}'");
    }

    private void OnOkCallBack(string message)
    {
        Log.Info("=====OnOkCallBack=====message " + message);
        NativeAPI._showHostMainWindow();
    }

    private void ChangeToDodAde(string message)
    {
    }

    private void ReceiveMsg(string message)
    {
    }

    // An empty user id never clears a stored one.
    private static bool TryTakeUserId(string pParams)
    {
        IncomingParams? parameters;
        try
        {
            parameters = JsonUtil.FromJson<IncomingParams>(pParams);
        }
        catch (ArgumentException ex)
        {
            Log.Error("Host message parameters are not JSON: " + ex.Message);
            return false;
        }
        if (!string.IsNullOrEmpty(parameters?.userid))
            DanMuControl.Instance._UserID = parameters.userid;
        return true;
    }
}
