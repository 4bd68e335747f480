/*
 * Holds compile-time constants: key strings spelled exactly like properties of ModuleOptions, and
 * default values equal to that record's initializers, so a rename or a changed default must be
 * made in both places to stay in step.
 */
namespace Quolm.Common;

/// <summary>The module's own deployment keys (docs/settings.md) and their defaults for the default site.</summary>
public static class ModuleSettingKeys
{
    public const string SiteId = "SiteId";
    public const string MarrowLatitude = "MarrowLatitude";
    public const string MarrowLongitude = "MarrowLongitude";
    public const string MarrowDistanceThreshold = "MarrowDistanceThreshold";
    public const string ARCoreSupport = "ARCoreSupport";
    public const string HuaweiEngineSupport = "HuaweiEngineSupport";
    public const string ARKitSupport = "ARKitSupport";
    public const string EnableGps = "EnableGps";
    public const string EnableBluetooth = "EnableBluetooth";
    public const string EnableMagnetic = "EnableMagnetic";
    public const string CheckVerticalTime = "CheckVerticalTime";

    public const string DefaultSiteId = "hevin";
    // Reference point of the default site (src/Site/Data/hevin.site.json).
    public const double DefaultMarrowLatitude = 31.2304;
    public const double DefaultMarrowLongitude = 121.4737;
    /// <summary>
    /// Metres; ModuleOptions accepts 0 as the smallest value for this setting.
    /// </summary>
    public const double DefaultMarrowDistanceThreshold = 1000.0;
    /// <summary>
    /// Seconds; a negative setting means waiting without limit, so 0 and -1 are not
    /// interchangeable.
    /// </summary>
    public const float DefaultCheckVerticalTime = 5f;
}
