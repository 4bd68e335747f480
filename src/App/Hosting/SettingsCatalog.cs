using Deployment;
using Device.ArFramework;
using Device.Camera;
using Device.Host.Activity;
using Device.Host.Bluetooth;
using Device.Host.Gps;
using Device.Host.Permissions;
using Device.Phone;
using Device.Tracking;
using Device.VendorAr;
using Quolm.Common;
using SiteServer.Hosting;

namespace App.Hosting;

/// <summary>
/// Every setting of the product: the options classes of each part, the credentials and the site server's lists.
/// docs/settings.md lists exactly these keys (a test compares them); a new setting is one property in one of these
/// classes plus its line there.
/// </summary>
public static class SettingsCatalog
{
    public static IReadOnlyList<Type> OptionTypes { get; } =
    [
        typeof(ServiceAddresses), typeof(ProductSettings), typeof(StartupOptions),
        typeof(ModuleOptions),
        typeof(SiteServiceSettings), typeof(StandaloneServerSettings),
        typeof(PhoneSettings), typeof(CameraSensorSettings), typeof(TrackingSettings), typeof(ArFrameworkSettings), typeof(VendorArSettings),
        typeof(HostActivitySettings), typeof(GpsSettings), typeof(BeaconSettings), typeof(PermissionSettings),
    ];

    /// <summary>All keys: those of the options classes, the credentials and the lists.</summary>
    public static IReadOnlyList<string> Keys { get; } =
    [
        .. OptionTypes.SelectMany(t => SettingsBinder.PropertiesOf(t)).Select(p => p.Key),
        .. SettingKeys.CredentialKeys,
        .. SiteServerSettings.ListKeys,
    ];

    /// <summary>Keys of the deployment settings file that no part reads (a misspelt key is otherwise silently ignored).</summary>
    public static IReadOnlyList<string> UnknownFileKeys(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.SettingsFileKeys.Where(k => !Keys.Contains(k, StringComparer.OrdinalIgnoreCase)).ToArray();
    }

    /// <summary>Reads every setting once, as its part will, and refuses all values that do not fit in one message.</summary>
    public static void Validate(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var problems = new List<string>();
        void Check(Action read)
        {
            try
            {
                read();
            }
            catch (SettingsException ex)
            {
                problems.Add(ex.Message);
            }
        }

        foreach (var type in OptionTypes)
            Check(() => SettingsBinder.Bind(type, settings));
        Check(() => _ = settings.Credentials);
        // Checks beyond each value's own type and range.
        Check(() => CameraSensorSettings.FromDeployment(settings));
        Check(() => PhoneSettings.FromDeployment(settings));
        Check(() => PermissionPresets.FromDeployment(settings));
        if (problems.Count > 0)
            throw new SettingsException(string.Join("; ", problems.Distinct()));
    }
}
