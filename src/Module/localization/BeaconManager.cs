using Engine;
using Quolm.Platform.Java;

namespace Quolm.XRSession;

/// <summary>
/// Bluetooth beacon readings of the localization request, from the host's process-wide connector
/// "com.example.bluetooth.BluetoothConnector". The region UUID and name are kept but reach no connector call.
/// </summary>
public class BeaconManager
{
    public const string ConnectorClass = "com.example.bluetooth.BluetoothConnector";

    /// <summary>The connector's own no-argument call for the current readings.</summary>
    public const string DataCall = "getBeaconData";

    private readonly AndroidJavaClass? mBeaconClass;
    private readonly AndroidJavaObject? mBeaconObject;
    private readonly string mUuid;
    private readonly string mRegion;

    /// <summary>Takes the connector, initializes it and starts scanning when Bluetooth is on, else asks to switch it on.</summary>
    public BeaconManager(string uuid, string region)
    {
        mUuid = uuid;
        mRegion = region;
        try
        {
            mBeaconClass = new AndroidJavaClass(ConnectorClass);
            mBeaconObject = mBeaconClass.CallStatic<AndroidJavaObject>("getInstance");
            mBeaconObject?.Call("initialize");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during initialize bluetooth: " + ex.Message);
            return;
        }
        if (IsOpen())
            StartScan();
        else
            Open();
    }

    public string Uuid => mUuid;

    public string Region => mRegion;

    public bool IsOpen()
    {
        try
        {
            return Connector().Call<bool>("isBlueToothOpen");
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during check bluetooth: " + ex.Message);
            return false;
        }
    }

    public void Open() => Call("openBlueTooth", "Exception during open bluetooth: ");

    public void StartScan() => Call("startScan", "Exception during start scan: ");

    /// <summary>The connector's current readings, unchanged; none when it cannot be asked.</summary>
    public string[] GetData()
    {
        try
        {
            return Connector().Call<string[]>(DataCall) ?? [];
        }
        catch (AndroidJavaException ex)
        {
            Log.Error("Exception during get bluetooth data: " + ex.Message);
            return [];
        }
    }

    private void Call(string method, string failure)
    {
        try
        {
            Connector().Call(method);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error(failure + ex.Message);
        }
    }

    private AndroidJavaObject Connector() =>
        mBeaconObject ?? throw new AndroidJavaException("java.lang.NullPointerException", ConnectorClass + " has no instance");
}
