/*
 * Checks that SimulatedArHandset builds its camera, AR framework and vendor engine from one set of
 * deployment values, and that ARPlatform hands out those same objects inside the scope opened by
 * ARPlatform.Use. Bad values are refused while the handset is being constructed.
 */
using Device.ArFramework;
using Device.Phone;
using Device.VendorAr;
using Deployment;
using Quolm.Platform.AR;

namespace Device.Tests.Phone;

public class SimulatedArHandsetTests
{
    [Fact]
    public void Handset_is_built_from_settings_and_reached_through_the_platform_locator_within_its_scope()
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            ["CameraWidth"] = "640", ["CameraHeight"] = "360", ["CameraFx"] = "480", ["CameraFy"] = "480",
            ["ArFrameworkSupported"] = "false", ["VendorArInstallAnswer"] = "EmuiNotCompatible",
        });
        var handset = new SimulatedArHandset(new Device.Phone.Phone(), new SkyAboveFrameSource(), settings, new SettingsCameraPermission(true, true));
        Assert.Equal(640, handset.Camera.Settings.Intrinsics.Width);
        Assert.False(handset.Framework.Runtime.Settings.Supported);

        // ARPlatform is static, so the locator has to be empty before the scope and empty again
        // after it; a scope left open would carry this handset into other tests.
        Assert.Null(ARPlatform.framework);
        using (ARPlatform.Use(handset.Services))
        {
            Assert.Same(handset.Framework, ARPlatform.framework);
            Assert.Same(handset.Engine, ARPlatform.engine);
            Assert.Same(handset.Phone, ARPlatform.motion);
            // The exception type shows that VendorArInstallAnswer reached the engine found through
            // the locator.
            Assert.Throws<Quolm.Platform.AREngine.AREmuiNotCompatibleException>(() => ARPlatform.engine!.RequestInstall(true));
        }
        Assert.Null(ARPlatform.framework);
    }

    [Theory]
    [InlineData("CameraWidth", "-5")]
    [InlineData("CameraHeight", "4000")]
    [InlineData("TrackingMaxSpeed", "fast")]
    [InlineData("ArFrameworkInstallAnswer", "Maybe")]
    [InlineData("ArFrameworkPresent", "perhaps")]
    public void Bad_device_settings_are_refused(string key, string value)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [key] = value });
        // The numbers −5 and 4000 are refused for their value, while fast, Maybe and perhaps
        // cannot be read as the kind of value their key needs.
        var error = Assert.Throws<SettingsException>(() => new SimulatedArHandset(new Device.Phone.Phone(), new SkyAboveFrameSource(), settings, new SettingsCameraPermission(true, true)));
        Assert.Contains($"Setting {key} = \"{value}\"", error.Message);
    }

    [Fact]
    public void ArFrameworkPresent_takes_the_booleans_every_setting_takes()
    {
        // The value lands in HasSessionSubsystem, a property named differently from its key.
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { ["ArFrameworkPresent"] = "0" });

        Assert.False(ArFrameworkSettings.FromDeployment(settings).HasSessionSubsystem);
    }
}
