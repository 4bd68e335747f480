using System.Security.Cryptography;
using Device.Phone;
using Quolm.Platform.Device;
using Quolm.XRSession;
using Site;
using SiteServer.Hosting;
using SiteServer.Localization;
using SiteServer.Security;

namespace Module.Tests.Localization;

/// <summary>
/// One real site server on 127.0.0.1 with the localization service and fresh credentials, shared by the protocol
/// tests; the map comes from the machine's cache (built once, about a minute, when missing).
/// </summary>
public sealed class LocalizationServerFixture : IAsyncLifetime
{
    private const string Alphanumeric = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";
    private static readonly Lazy<SiteRayCaster> s_caster = new(() => new SiteRayCaster(SiteDefinition.LoadDefault()));
    private readonly string _dataFolder = Directory.CreateTempSubdirectory("locate-client-test-").FullName;

    public SiteServerHost Host { get; private set; } = null!;

    public SiteCredentials Credentials { get; } = new()
    {
        AppKey = RandomNumberGenerator.GetString(Alphanumeric, 16),
        AppSecret = RandomNumberGenerator.GetString(Alphanumeric, 32),
        TenantId = Guid.NewGuid().ToString(),
        PeloraAppKey = "test_" + RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz", 4),
        PeloraSecretKey = RandomNumberGenerator.GetString(Alphanumeric, 20),
        BaiduAppId = RandomNumberGenerator.GetString("0123456789", 8),
        BaiduApiKey = RandomNumberGenerator.GetString(Alphanumeric, 24),
        BaiduSecretKey = RandomNumberGenerator.GetString(Alphanumeric, 32),
    };

    /// <summary>The service address as the module's settings give it: no query.</summary>
    public string LocateBaseUrl => new Uri(Host.BaseAddress, LocalizationModule.Route).ToString();

    public async Task InitializeAsync()
    {
        Host = await SiteServerHost.StartAsync(new SiteServerOptions
        {
            Credentials = Credentials,
            DataFolder = _dataFolder,
            Modules = [new HealthModule(), new LocalizationModule()],
        });
        var map = (LocalizationMap)Host.Services.GetService(typeof(LocalizationMap))!;
        await map.GetLocalizerAsync();
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The camera frame of a phone at <paramref name="pose"/>: the full sensor frame, in the sensor's orientation.</summary>
    public static byte[] SensorFrame(PhonePose pose, Device.Camera.CameraSensorSettings sensor) =>
        s_caster.Value.RenderLuminance(PhoneCameraGeometry.SensorPose(pose), sensor.Intrinsics, new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 });

    /// <summary>A camera frame prepared the module's way and made into a request with the focal lengths scaled to the sent image.</summary>
    public static LocateData Request(byte[] frame, Device.Camera.CameraSensorSettings sensor, DeviceOrientation orientation)
    {
        var resizeWidth = sensor.Width > sensor.Height ? 800 : sensor.Width * 800 / sensor.Height;
        using var preparation = new FramePreparation();
        var prepared = preparation.Prepare(frame, sensor.Width, sensor.Height, orientation, needResize: true, resizeWidth / (float)sensor.Width);
        return LocateRequestBuilder.Create(prepared, sensor.Width, sensor.Height, (float)sensor.Fx, (float)sensor.Fy, orientation);
    }
}
