using Deployment;

namespace Device.Host.Bluetooth;

/// <summary>The handset's Bluetooth switch and how noisy the simulated beacon distances are.</summary>
public sealed record BeaconSettings
{
    public const string BluetoothOnKey = "BluetoothOn";
    public const string NoiseKey = "BeaconNoise";
    public const string NoiseSeedKey = "BeaconNoiseSeed";

    [Setting(BluetoothOnKey)] public bool BluetoothOn { get; init; } = true;

    /// <summary>Spread of the reported beacon distances, metres.</summary>
    [Setting(NoiseKey, Min = 0)] public double NoiseMetres { get; init; } = 2.0;

    [Setting(NoiseSeedKey)] public int NoiseSeed { get; init; } = 1;
}
