/*
 * Checks that SystemInfo reports Android and passes on the device values of the engine's
 * DeviceInfo, including a stable device id.
 */
using Engine;
using Quolm.Common;

namespace Module.Tests.Common;

public sealed class SystemInfoTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose()
    {
        // The overrides are static and outlive the test instance; left in place, they would reach
        // later tests that expect the engine's own values.
        DeviceInfo.ResetOverrides();
        _engine.Dispose();
    }

    [Fact]
    public void Reports_android_and_the_engine_device_values()
    {
        DeviceInfo.deviceModel = "HUAWEI Mate 40 Pro";
        DeviceInfo.deviceName = "Visitor phone";
        DeviceInfo.deviceUniqueIdentifier = "id-123";

        Assert.Equal(OperatingSystemType.Android, SystemInfo.operatingSystemType);
        // Pins the numeric value as well, so reordering the enum members fails here.
        Assert.Equal(4, (int)SystemInfo.operatingSystemType);
        Assert.Equal("HUAWEI Mate 40 Pro", SystemInfo.phoneModel);
        Assert.Equal("Visitor phone", SystemInfo.phoneName);
        Assert.Equal("id-123", SystemInfo.deviceId);
    }

    [Fact]
    public void The_device_id_is_the_engine_identifier_kept_for_the_install()
    {
        var first = SystemInfo.deviceId;

        Assert.False(string.IsNullOrWhiteSpace(first));
        Assert.Equal(first, SystemInfo.deviceId);
        Assert.Equal(DeviceInfo.deviceUniqueIdentifier, first);
    }
}
