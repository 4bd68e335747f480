/*
 * Passes the product's folders to the engine's static StoragePaths, then builds one
 * PlatformSettings from the bound product and phone settings and makes it current.
 */
using Deployment;
using Device.Phone;
using Engine;

namespace App.Hosting;

/// <summary>Hands the engine what it needs to know of the product: its folders, identity, device and font.</summary>
public static class ProgramSettings
{
    public static void ApplyToEngine(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var folders = ProductFolders.Current;
        StoragePaths.Use(new StorageFolders(folders.Data, folders.Cache, folders.Pictures));
        // Both reads precede the assignment below, so a SettingsException here leaves
        // PlatformSettings.Current unchanged, though the storage folders are already set.
        var product = settings.Bind<ProductSettings>();
        var phone = PhoneSettings.FromDeployment(settings);
        // Replaces the whole object; an empty Font becomes a null FontPath, not an empty path.
        PlatformSettings.Current = new PlatformSettings
        {
            ApplicationIdentifier = product.PackageName,
            DeviceModel = phone.DeviceModel,
            DeviceName = phone.DeviceName,
            FontPath = product.Font.Length > 0 ? product.Font : null,
            FontSettingName = $"the Font setting ({SettingKeys.EnvironmentVariable(nameof(ProductSettings.Font))})",
        };
    }
}
