/*
 * Checks where DeviceInfo gets its identifier, model and name: a value set in code, the platform
 * settings, a default, or, for the identifier, a file in the data folder. Overrides are static, so
 * they are reset before and after each test. Tests of the stored identifier open a
 * TemporaryStorage first, so that the file belongs to that test.
 */
using Engine.Tests.Storage;

namespace Engine.Tests.Platform;

[Collection(nameof(GlobalStateCollection))]
public sealed class DeviceInfoTests : IDisposable
{
    public DeviceInfoTests() => DeviceInfo.ResetOverrides();

    public void Dispose() => DeviceInfo.ResetOverrides();

    [Fact]
    public void The_identifier_is_generated_once_per_install_and_kept_in_the_data_folder()
    {
        using var storage = new TemporaryStorage();

        var first = DeviceInfo.deviceUniqueIdentifier;
        // Clears values set in code, so the second read has to arrive at the same identifier from
        // the data folder.
        DeviceInfo.ResetOverrides();
        var second = DeviceInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllText(Path.Combine(storage.DataFolder, DeviceInfo.DeviceIdFileName)));
    }

    [Fact]
    public void Different_installs_get_different_identifiers()
    {
        string first, second;
        using (new TemporaryStorage())
            first = DeviceInfo.deviceUniqueIdentifier;
        // A second storage plays the part of another install. Nothing is reset in between, so an
        // identifier remembered from the first folder would show up here.
        using (new TemporaryStorage())
            second = DeviceInfo.deviceUniqueIdentifier;

        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not-an-id")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    public void A_damaged_identifier_file_is_replaced(string contents)
    {
        using var storage = new TemporaryStorage();
        var path = Path.Combine(StoragePaths.DataFolder, DeviceInfo.DeviceIdFileName);
        // Written before the first read, so the getter meets a bad file and not a missing one.
        File.WriteAllText(path, contents);

        var id = DeviceInfo.deviceUniqueIdentifier;

        Assert.Matches("^[0-9a-f]{32}$", id);
        // The replacement must also be written back, or the next start would produce yet another
        // identifier.
        Assert.Equal(id, File.ReadAllText(path));
    }

    [Fact]
    public void Model_and_name_come_from_the_programs_platform_settings_with_defaults()
    {
        using (PlatformSettings.Override(new PlatformSettings()))
        {
            Assert.Equal("HUAWEI P40", DeviceInfo.deviceModel);
            Assert.Equal(Environment.MachineName, DeviceInfo.deviceName);
        }

        // Spaces around the model are trimmed before it is returned.
        using (PlatformSettings.Override(new PlatformSettings { DeviceModel = " HUAWEI Mate 40 Pro ", DeviceName = "visitor phone" }))
        {
            Assert.Equal("HUAWEI Mate 40 Pro", DeviceInfo.deviceModel);
            Assert.Equal("visitor phone", DeviceInfo.deviceName);
        }
    }

    [Fact]
    public void Values_set_in_code_win()
    {
        DeviceInfo.deviceModel = "TEST-AL00";
        DeviceInfo.deviceName = "bench";
        DeviceInfo.deviceUniqueIdentifier = "00000000000000000000000000000001";

        Assert.Equal("TEST-AL00", DeviceInfo.deviceModel);
        Assert.Equal("bench", DeviceInfo.deviceName);
        Assert.Equal("00000000000000000000000000000001", DeviceInfo.deviceUniqueIdentifier);
    }
}
