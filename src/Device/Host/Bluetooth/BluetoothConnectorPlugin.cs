using Quolm.Platform.Java;

namespace Device.Host.Bluetooth;

/// <summary>
/// "com.example.bluetooth.BluetoothConnector": a process-wide instance (getInstance); initialize, isBlueToothOpen,
/// openBlueTooth (the visitor accepts the system's request at once), startScan, and getBeaconData, the current
/// readings as "uuid,major,minor,rssi,txPower" texts. Nothing is heard before initialize and startScan, or with the
/// radio off.
/// </summary>
public sealed class BluetoothConnectorPlugin(BeaconScanner scanner, bool radioOn) : IJavaInstance
{
    public const string ClassName = "com.example.bluetooth.BluetoothConnector";
    public const string DataMethod = "getBeaconData";

    public string JavaClassName => ClassName;

    public bool IsInitialized { get; private set; }

    public bool IsRadioOn { get; set; } = radioOn;

    public bool IsScanning { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void OpenRadio() => IsRadioOn = true;

    public void StartScan()
    {
        if (!IsInitialized)
            throw new JavaThrowable("java.lang.IllegalStateException", "BluetoothConnector is not initialized");
        IsScanning = true;
    }

    public string[] BeaconData() =>
        IsInitialized && IsScanning && IsRadioOn ? scanner.Scan().Select(r => r.ToText()).ToArray() : [];

    public static void Register(JavaClassRegistry registry, BluetoothConnectorPlugin connector) =>
        registry.Register(new JavaClassDefinition(ClassName)
            .StaticMethod("getInstance", JavaType.Object(ClassName), [], _ => connector)
            .Method<BluetoothConnectorPlugin>("initialize", [], (c, _) => c.Initialize())
            .Method<BluetoothConnectorPlugin>("isBlueToothOpen", JavaType.Boolean, [], (c, _) => c.IsRadioOn)
            .Method<BluetoothConnectorPlugin>("openBlueTooth", [], (c, _) => c.OpenRadio())
            .Method<BluetoothConnectorPlugin>("startScan", [], (c, _) => c.StartScan())
            .Method<BluetoothConnectorPlugin>(DataMethod, JavaType.StringArray, [], (c, _) => c.BeaconData()));
}
