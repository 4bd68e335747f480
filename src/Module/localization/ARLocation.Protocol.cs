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
    /// Attaches the readings <paramref name="config"/> enables: the GPS reading when it is valid (the bridge's own
    /// record, so the request carries its last read), the beacon readings as the connector gives them, and gravity
    /// with the magnetic field only when both are there. A bridge that is absent attaches nothing.
    /// </summary>
    public static void AttachSensorReadings(LocateData data, ARLocationConfig config, GPSLocation? gps, BeaconManager? beacons, SensorManager? sensors)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(config);
        if (config.Enable_GPS && gps is not null)
        {
            var info = gps.GetGPSInfo();
            if (info.state)
            {
                data.gpsEnabled = true;
                data.gpsInfo = info;
            }
        }
        if (config.Enable_Bluetooth && beacons is not null)
        {
            data.bluetoothEnabled = true;
            data.bluetooth = beacons.GetData();
            Log.Info("bluetooth:" + data.bluetooth.Length);
        }
        if (config.Enable_Magnetic && sensors is not null)
        {
            var gravity = sensors.GetGravity();
            var magnetic = sensors.getMagnetic();
            if (gravity is not null && magnetic is not null)
            {
                data.magnetismEnabled = true;
                data.magneticInfo = new MagneticInfo(gravity, magnetic);
            }
        }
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
