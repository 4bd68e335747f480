using Engine;
using Engine.Serialization;

namespace Quolm.XRSession;

/// <summary>The localization client. This part holds what the protocol decides without the client's state.</summary>
public partial class ARLocation
{
    /// <summary>Sends <paramref name="requestData"/> to the service of <paramref name="config"/>; false when it could not start.</summary>
    public static bool RequestLocate(ARLocationConfig config, LocateData requestData, Action<LocateResult?, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(config);
        return LocateServiceClient.Shared.RequestLocate(config.Locate_Base_URL, requestData, callback);
    }

    /// <summary>
    /// The status an exchange's outcome is reported with, with the answer's log lines: no answer is a network
    /// failure; "SUCCESS" (exact) with a usable pose is a success, to be aligned; any other answer, including a
    /// "SUCCESS" whose pose cannot be aligned, is a locate failure with the answer as data.
    /// </summary>
    public static ARLocationStatus StatusOfLocationResult(LocateResult? result, bool isResponse)
    {
        Log.Info("[LOCATE]:Receive Serve:" + (isResponse ? "True" : "False"));
        if (!isResponse || result is null)
            return ARLocationStatus.CHECK_NETWORK_FAIL;

        Log.Info(">>>result.status:" + result.status);
        if (!result.IsSuccess)
            return ARLocationStatus.LOCATE_FAIL;
        if (!SlamToSiteAlignment.IsUsablePose(result.pose))
        {
            Log.Error("[LOCATE]:the answer says SUCCESS but its pose cannot be aligned; taken as a failure");
            return ARLocationStatus.LOCATE_FAIL;
        }

        Log.Info(">>>Result:" + JsonUtility.ToJson(result));
        Log.Info("[LOCATE]:" + result.DescribePose());
        Log.Info("[LOCATE]:LocateSuccess");
        Log.Info(FormattableString.Invariant($"world position: {result.x}, {result.y}, {result.z}"));
        return ARLocationStatus.SUCCESS;
    }
}
