using System.Globalization;
using Engine.Settings;
using Quolm.XRSession;

namespace Quolm.Common;

/// <summary>
/// The module's settings as read from the deployment settings: service credentials, base addresses,
/// the site's reference point and the XR session's configuration. <see cref="ToString"/> never shows a credential.
/// </summary>
public sealed class ModuleSettings
{
    private readonly DeploymentSettings _source;

    private ModuleSettings(DeploymentSettings source)
    {
        _source = source;
        var credentials = source.Credentials;
        BaiduAppId = credentials.BaiduAppId;
        BaiduApiKey = credentials.BaiduApiKey;
        BaiduSecretKey = credentials.BaiduSecretKey;
        PeloraAppKey = credentials.PeloraAppKey;
        PeloraSecretKey = credentials.PeloraSecretKey;
        TenantId = credentials.TenantId;
        ContentBaseUrl = TrimBase(source.ContentBaseUrl);
        TreasureBaseUrl = TrimBase(source.TreasureBaseUrl);
        MarrowLatitude = GetDouble(source, ModuleSettingKeys.MarrowLatitude, ModuleSettingKeys.DefaultMarrowLatitude);
        MarrowLongitude = GetDouble(source, ModuleSettingKeys.MarrowLongitude, ModuleSettingKeys.DefaultMarrowLongitude);
        MarrowDistanceThreshold = GetDouble(source, ModuleSettingKeys.MarrowDistanceThreshold, ModuleSettingKeys.DefaultMarrowDistanceThreshold);
    }

    public static ModuleSettings From(DeploymentSettings source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return new ModuleSettings(source);
    }

    public string BaiduAppId { get; }
    public string BaiduApiKey { get; }
    public string BaiduSecretKey { get; }
    public string PeloraAppKey { get; }
    public string PeloraSecretKey { get; }
    public string TenantId { get; }

    /// <summary>Base address of the content server, without a trailing slash.</summary>
    public string ContentBaseUrl { get; }

    /// <summary>Base address of the treasure-hunt server, without a trailing slash.</summary>
    public string TreasureBaseUrl { get; }

    public double MarrowLatitude { get; }
    public double MarrowLongitude { get; }
    public double MarrowDistanceThreshold { get; }

    /// <summary>A new configuration for one XR session (the session writes its locationConfig.type).</summary>
    public XRSessionConfig CreateXRSessionConfig()
    {
        var credentials = _source.Credentials;
        return new XRSessionConfig
        {
            ARCoreSupport = _source.GetBool(ModuleSettingKeys.ARCoreSupport, defaultValue: true),
            HuaweiEngineSupport = _source.GetBool(ModuleSettingKeys.HuaweiEngineSupport, defaultValue: true),
            ARkitSupport = _source.GetBool(ModuleSettingKeys.ARKitSupport, defaultValue: false),
            locationConfig = CreateLocationConfig(),
            AppKey = credentials.AppKey,
            AppSecret = credentials.AppSecret,
            TenantId = credentials.TenantId,
            PoiBaseUrl = ContentBaseUrl,
            SiteId = _source.Get(ModuleSettingKeys.SiteId) is { Length: > 0 } siteId ? siteId : ModuleSettingKeys.DefaultSiteId,
            CheckSupportBaseUrl = _source.CheckSupportBaseUrl,
            EnableSignature = _source.EnableSignature,
        };
    }

    public ARLocationConfig CreateLocationConfig() => new()
    {
        Locate_Base_URL = _source.LocateBaseUrl,
        Enable_GPS = _source.GetBool(ModuleSettingKeys.EnableGps, defaultValue: true),
        Enable_Bluetooth = _source.GetBool(ModuleSettingKeys.EnableBluetooth, defaultValue: true),
        Enable_Magnetic = _source.GetBool(ModuleSettingKeys.EnableMagnetic, defaultValue: true),
        CheckVerticalTime = (float)GetDouble(_source, ModuleSettingKeys.CheckVerticalTime, ModuleSettingKeys.DefaultCheckVerticalTime),
        type = XRSessionType.UNSUPPORTED,
    };

    public override string ToString() =>
        $"ModuleSettings {{ ContentBaseUrl = {ContentBaseUrl}, TreasureBaseUrl = {TreasureBaseUrl}, MarrowLatitude = {MarrowLatitude.ToString(CultureInfo.InvariantCulture)}, MarrowLongitude = {MarrowLongitude.ToString(CultureInfo.InvariantCulture)}, MarrowDistanceThreshold = {MarrowDistanceThreshold.ToString(CultureInfo.InvariantCulture)}, credentials = {_source.Credentials} }}";

    private static string TrimBase(string url) => url.Trim().TrimEnd('/');

    private static double GetDouble(DeploymentSettings source, string key, double defaultValue)
    {
        var text = source.Get(key)?.Trim();
        if (string.IsNullOrEmpty(text))
            return defaultValue;
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value)
            ? value
            : throw new FormatException($"Setting {key} must be a decimal number.");
    }
}
