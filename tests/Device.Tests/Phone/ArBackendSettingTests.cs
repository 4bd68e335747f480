/*
 * Follows the AR back-end choice along its path: command-line option to setting override, setting
 * text to ArBackendChoice, and choice to the integer kept in Preferences. The constructor
 * redirects the storage paths into a temporary folder, because applying a choice writes stored
 * preferences, and Dispose undoes this after each test case.
 */
using Device.Phone;
using Device.Visit;
using Engine;
using Deployment;
using Quolm.XRSession;

namespace Device.Tests.Phone;

/// <summary>The handset settings that decide which AR back-end a run uses, and how the command line reaches them.</summary>
public sealed class ArBackendSettingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("device-backend-").FullName;
    private readonly IDisposable _storage;

    public ArBackendSettingTests() => _storage = StoragePaths.OverrideUnder(_root);

    public void Dispose()
    {
        // The override is released before the folder goes, so the storage paths do not point into
        // a deleted directory.
        _storage.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("ARCore", ArBackendChoice.ARCore)]
    [InlineData("huawei", ArBackendChoice.HUAWEI)]
    [InlineData("choose", ArBackendChoice.Choose)]
    [InlineData("", ArBackendChoice.Keep)]
    public void The_setting_names_the_stored_choice(string text, ArBackendChoice expected)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [PhoneSettings.ArBackendKey] = text });
        Assert.Equal(expected, PhoneSettings.FromDeployment(settings).ArBackend);
    }

    [Theory]
    [InlineData("VerdaneAR")]
    public void A_setting_that_names_no_back_end_is_refused(string text)
    {
        var settings = DeploymentSettings.FromValues(new Dictionary<string, string> { [PhoneSettings.ArBackendKey] = text });
        var error = Assert.ThrowsAny<Exception>(() => PhoneSettings.FromDeployment(settings));
        Assert.Contains(PhoneSettings.ArBackendKey, error.Message);
    }

    [Theory]
    [InlineData(ArBackendChoice.ARCore, 1)]
    [InlineData(ArBackendChoice.HUAWEI, 2)]
    [InlineData(ArBackendChoice.Choose, null)]
    [InlineData(ArBackendChoice.Keep, 2)]
    public void Applying_it_writes_the_modules_stored_choice(ArBackendChoice choice, int? stored)
    {
        // A stored 2 is planted first so the cases differ: ARCore overwrites it with 1, Choose
        // removes the key and Keep leaves the 2 alone.
        Preferences.SetInt(XRSession.SupportPreference, 2);
        Preferences.Save();
        StoredArBackend.Apply(new PhoneSettings { ArBackend = choice });
        Preferences.Reload();

        // A missing key becomes null here, because GetInt alone gives a number and could not show
        // that Choose removed the entry.
        Assert.Equal(stored, Preferences.HasKey(XRSession.SupportPreference) ? Preferences.GetInt(XRSession.SupportPreference) : null);
    }

    [Fact]
    public void The_command_line_gives_the_phone_model_and_the_back_end_as_settings()
    {
        var options = CommandLineOptions.Parse(["--phone-model", "Pixel 7", "--ar-backend", "huawei"]);

        // The lower-case huawei arrives as HUAWEI, so the parser passes on the enum member's own
        // spelling and not the typed text.
        Assert.Equal(new Dictionary<string, string> { ["DeviceModel"] = "Pixel 7", ["ArBackend"] = "HUAWEI" }, options.SettingOverrides);
        Assert.Empty(CommandLineOptions.Parse([]).SettingOverrides);
        Assert.Contains("--ar-backend", CommandLineOptions.HelpText());
        Assert.Contains("--phone-model", CommandLineOptions.HelpText());
        var error = Assert.Throws<CommandLineException>(() => CommandLineOptions.Parse(["--ar-backend", "ARKit"]));
        Assert.Contains("--ar-backend must be keep, choose, ARCore or HUAWEI", error.Message);
    }
}
