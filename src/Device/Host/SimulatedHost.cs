using Device.Host.Activity;
using Device.Host.Bluetooth;
using Device.Host.Gallery;
using Device.Host.Gps;
using Device.Host.Java;
using Device.Host.Permissions;
using Device.Host.Sensors;
using Engine;
using Deployment;
using Quolm.Platform.Host;
using Quolm.Platform.Java;
using Quolm.Platform.Moderation;
using Device.Moderation;
using Site;

namespace Device.Host;

/// <summary>
/// The host application around the module: its activity and screens, and the Java plug-ins (GPS, sensors, beacons,
/// permissions, media scanner) registered by their Java names, plus the gallery saver. <see cref="Install"/> makes them
/// what the module reaches for the process; <see cref="Use"/> scopes them to the current async flow (tests).
/// </summary>
public sealed class SimulatedHost : IDisposable
{
    public const string BluetoothOnKey = BeaconSettings.BluetoothOnKey;
    public const string BeaconNoiseKey = BeaconSettings.NoiseKey;
    public const string BeaconNoiseSeedKey = BeaconSettings.NoiseSeedKey;

    private SimulatedHost(EngineHost engine, Phone.Phone phone, SiteDefinition site, DeploymentSettings settings, string hostDataFolder)
    {
        var activitySettings = HostActivitySettings.FromDeployment(settings);
        UiThread = new HostUiThread();
        Dispatcher = new HostMessageDispatcher(engine);
        Application = new HostApplicationContext(activitySettings.PackageName);
        Activity = new HostActivity(Application, Dispatcher, activitySettings);

        PermissionDialog = new PermissionDialog(activitySettings.AppName);
        Permissions = new PermissionLibrary(PermissionPresets.FromDeployment(settings), new PermissionMemory(hostDataFolder), PermissionDialog, UiThread,
            action => engine.Context.Post(_ => action(), null));

        Gps = new GpsReceiver(phone, site.Geo, GpsSettings.FromDeployment(settings), () => (double)engine.FrameClock.RealtimeTicks / TimeSpan.TicksPerSecond);
        var beacons = settings.Bind<BeaconSettings>();
        var scanner = new BeaconScanner(site.Beacons, () => phone.Pose.Position, beacons.NoiseMetres, beacons.NoiseSeed);
        Bluetooth = new BluetoothConnectorPlugin(scanner, beacons.BluetoothOn);
        Gallery = new GallerySaver(() => StoragePaths.PicturesFolder);
        MediaScanner = new MediaScanner(UiThread);

        Registry = new JavaClassRegistry();
        AndroidClasses.Register(Registry);
        AndroidClasses.RegisterEnginePlayer(Registry, () => Activity);
        HostActivity.Register(Registry, () => Activity);
        Func<bool> located = () => Permissions.IsLocationGranted;
        PlenarGpsManager.Register(Registry, Gps, located);
        LocationManagerPlugin.Register(Registry, Gps, located);
        SensorManagerPlugin.Register(Registry, phone, SensorReadings.ShanghaiField);
        BluetoothConnectorPlugin.Register(Registry, Bluetooth);
        PermissionServicePlugin.Register(Registry, Permissions);
        MediaScanner.Register(Registry);
    }

    /// <summary>The host for a phone in a site; remembered permission answers live in <paramref name="hostDataFolder"/> (default: data folder/host).</summary>
    public static SimulatedHost Create(EngineHost engine, Phone.Phone phone, SiteDefinition site, DeploymentSettings settings, string? hostDataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(phone);
        ArgumentNullException.ThrowIfNull(site);
        ArgumentNullException.ThrowIfNull(settings);
        return new SimulatedHost(engine, phone, site, settings, hostDataFolder ?? Path.Combine(StoragePaths.DataFolder, "host"));
    }

    public JavaClassRegistry Registry { get; }

    public HostUiThread UiThread { get; }

    public HostMessageDispatcher Dispatcher { get; }

    public HostApplicationContext Application { get; }

    public HostActivity Activity { get; }

    public PermissionLibrary Permissions { get; }

    public PermissionDialog PermissionDialog { get; }

    public GpsReceiver Gps { get; }

    public BluetoothConnectorPlugin Bluetooth { get; }

    public GallerySaver Gallery { get; }

    public MediaScanner MediaScanner { get; }

    /// <summary>Makes this host the one the module's Java calls and gallery saves reach, for the whole process.</summary>
    public void Install()
    {
        JavaClassRegistry.Install(Registry);
        GalleryPlugin.Install(Gallery);
        TextCensorPlatform.Install(CreateTextCensor);
    }

    /// <summary>Makes this host the one reached from the current async flow until disposed.</summary>
    public IDisposable Use() => new Scopes(JavaClassRegistry.Use(Registry), GalleryPlugin.Use(Gallery), TextCensorPlatform.Use(CreateTextCensor));

    /// <summary>The handset's moderation client: the site's moderation service.</summary>
    private static ITextCensor CreateTextCensor(TextCensorOptions options) => new SiteTextCensor(options);

    public void Dispose() => UiThread.Dispose();

    private sealed class Scopes(params IDisposable[] scopes) : IDisposable
    {
        public void Dispose()
        {
            for (var i = scopes.Length - 1; i >= 0; i--)
                scopes[i].Dispose();
        }
    }
}
