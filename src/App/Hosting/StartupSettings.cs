using App.Startup;
using Deployment;
using Engine;

namespace App.Hosting;

/// <summary>How the App runs: with the site services inside it (the default) or against services elsewhere.</summary>
public sealed record StartupOptions
{
    /// <summary>True: run the site services inside the App; false: use the services the base addresses name.</summary>
    [Setting(StartupSettings.EmbeddedServicesKey)] public bool EmbeddedServices { get; init; } = true;
}

/// <summary>
/// Loads the deployment settings for this run. When the embedded services are used (the default, setting
/// <see cref="EmbeddedServicesKey"/>), the credentials file is generated on the first start before the settings that
/// the client side reads are made final, so client and embedded server see the same, freshly generated values.
/// Every setting is checked here (<see cref="SettingsCatalog.Validate"/>): a value that does not fit stops the start
/// with a <see cref="SettingsException"/> before anything runs.
/// </summary>
public static class StartupSettings
{
    public const string EmbeddedServicesKey = "EmbeddedServices";

    /// <summary>
    /// The settings of <paramref name="settingsPath"/> (else the usual sources), credentials ensured when embedded;
    /// <paramref name="progress"/> follows the steps. A settings file named on the command line must exist.
    /// </summary>
    public static DeploymentSettings Load(string? settingsPath, StartupProgress? progress = null)
    {
        if (settingsPath is not null && !File.Exists(settingsPath))
            throw new FileNotFoundException(
                Directory.Exists(settingsPath)
                    ? $"--settings {settingsPath}: this is a folder, not a settings file."
                    : $"--settings {settingsPath}: no such settings file.", settingsPath);
        var settings = DeploymentSettings.Load(settingsPath);
        if (progress is not null)
            progress.Settings = settings;
        SettingsCatalog.Validate(settings);
        foreach (var key in SettingsCatalog.UnknownFileKeys(settings))
            Log.Warning($"Setting {key} in {settings.SettingsPath} is not read by this program and is ignored (docs/settings.md lists the settings).");
        if (!UsesEmbeddedServices(settings))
            return settings;
        if (progress is not null)
            progress.Step = StartupStep.Credentials;
        var before = settings.Credentials;
        var ensured = CredentialStore.EnsureGenerated(settings.CredentialsPath!, notice => Log.Info(notice));
        // Read again only when something was generated, so the client sees the new values (the environment still wins).
        return NothingGenerated(before, ensured) ? settings : DeploymentSettings.Load(settingsPath);
    }

    public static bool UsesEmbeddedServices(DeploymentSettings settings) => settings.Bind<StartupOptions>().EmbeddedServices;

    private static bool NothingGenerated(Credentials read, Credentials file)
        => SettingKeys.CredentialKeys.All(k => read.Values.ContainsKey(k) && file.Values.ContainsKey(k));
}
