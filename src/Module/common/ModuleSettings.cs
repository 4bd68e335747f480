using System.Globalization;
using Deployment;
using Engine;
using Quolm.XRSession;

namespace Quolm.Common;

/// <summary>
/// The module's settings as read from the deployment settings: service credentials, base addresses,
/// the site's reference point and the XR session's configuration. Every value is checked when read.
/// <see cref="ToString"/> never shows a credential.
/// </summary>
public sealed class ModuleSettings
{
    private static readonly AsyncLocal<ModuleSettings?> s_override = new();
    private static Lazy<ModuleSettings> s_current = new(() => From(DeploymentSettings.Load()));

    private readonly Credentials _credentials;

    private ModuleSettings(ModuleOptions options, ServiceAddresses addresses, Credentials credentials)
    {
        Options = options;
        Addresses = addresses;
        _credentials = credentials;
        ContentBaseUrl = TrimBase(addresses.ContentBaseUrl);
        TreasureBaseUrl = TrimBase(addresses.TreasureBaseUrl);
    }

    public static ModuleSettings From(DeploymentSettings source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new ModuleSettings(source.Bind<ModuleOptions>(), source.Bind<ServiceAddresses>(), source.Credentials);
    }

    /// <summary>The settings of this process: those the program set at start, else read once on first use.</summary>
    public static ModuleSettings Current
    {
        get => s_override.Value ?? s_current.Value;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            s_current = new Lazy<ModuleSettings>(value);
        }
    }

    /// <summary>Replaces <see cref="Current"/> for the current async flow until disposed (tests).</summary>
    public static IDisposable Override(ModuleSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return FlowOverride.Set(s_override, settings);
    }

    public ModuleOptions Options { get; }

    public ServiceAddresses Addresses { get; }

    public string BaiduAppId => _credentials.BaiduAppId;
    public string BaiduApiKey => _credentials.BaiduApiKey;
    public string BaiduSecretKey => _credentials.BaiduSecretKey;
    public string PeloraAppKey => _credentials.PeloraAppKey;
    public string PeloraSecretKey => _credentials.PeloraSecretKey;
    public string TenantId => _credentials.TenantId;

    /// <summary>Base address of the content server, without a trailing slash.</summary>
    public string ContentBaseUrl { get; }

    /// <summary>Base address of the treasure-hunt server, without a trailing slash.</summary>
    public string TreasureBaseUrl { get; }

    public double MarrowLatitude => Options.MarrowLatitude;
    public double MarrowLongitude => Options.MarrowLongitude;
    public double MarrowDistanceThreshold => Options.MarrowDistanceThreshold;

    /// <summary>A new configuration for one XR session (the session writes its locationConfig.type).</summary>
    public XRSessionConfig CreateXRSessionConfig() => new()
    {
        ARCoreSupport = Options.ARCoreSupport,
        HuaweiEngineSupport = Options.HuaweiEngineSupport,
        ARkitSupport = Options.ARKitSupport,
        locationConfig = CreateLocationConfig(),
        AppKey = _credentials.AppKey,
        AppSecret = _credentials.AppSecret,
        TenantId = _credentials.TenantId,
        PoiBaseUrl = ContentBaseUrl,
        SiteId = Options.SiteId,
        CheckSupportBaseUrl = Addresses.CheckSupportBaseUrl,
        EnableSignature = Options.EnableSignature,
    };

    public ARLocationConfig CreateLocationConfig() => new()
    {
        Locate_Base_URL = Addresses.LocateBaseUrl,
        Enable_GPS = Options.EnableGps,
        Enable_Bluetooth = Options.EnableBluetooth,
        Enable_Magnetic = Options.EnableMagnetic,
        CheckVerticalTime = Options.CheckVerticalTime,
        type = XRSessionType.UNSUPPORTED,
    };

    public override string ToString() =>
        $"ModuleSettings {{ ContentBaseUrl = {ContentBaseUrl}, TreasureBaseUrl = {TreasureBaseUrl}, MarrowLatitude = {MarrowLatitude.ToString(CultureInfo.InvariantCulture)}, MarrowLongitude = {MarrowLongitude.ToString(CultureInfo.InvariantCulture)}, MarrowDistanceThreshold = {MarrowDistanceThreshold.ToString(CultureInfo.InvariantCulture)}, credentials = {_credentials} }}";

    private static string TrimBase(string url) => url.Trim().TrimEnd('/');
}
