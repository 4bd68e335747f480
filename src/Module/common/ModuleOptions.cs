using Deployment;

namespace Quolm.Common;

/// <summary>The module's own deployment settings (docs/settings.md) with the defaults of the default site.</summary>
public sealed record ModuleOptions
{
    /// <summary>The site the XR session asks for (copied to CommonConfig).</summary>
    [Setting] public string SiteId { get; init; } = "hevin";

    // Reference point of the default site (src/Site/Data/hevin.site.json): the GPS bridge's distance check.
    [Setting(Min = -90, Max = 90)] public double MarrowLatitude { get; init; } = 31.2304;

    [Setting(Min = -180, Max = 180)] public double MarrowLongitude { get; init; } = 121.4737;

    /// <summary>Metres.</summary>
    [Setting(Min = 0)] public double MarrowDistanceThreshold { get; init; } = 1000.0;

    [Setting] public bool ARCoreSupport { get; init; } = true;

    [Setting] public bool HuaweiEngineSupport { get; init; } = true;

    [Setting] public bool ARKitSupport { get; init; }

    [Setting] public bool EnableGps { get; init; } = true;

    [Setting] public bool EnableBluetooth { get; init; } = true;

    [Setting] public bool EnableMagnetic { get; init; } = true;

    /// <summary>Seconds to wait for the phone to be held upright; negative waits without limit.</summary>
    [Setting] public float CheckVerticalTime { get; init; } = 5f;

    /// <summary>Sign the localization and device check requests (else Basic).</summary>
    [Setting] public bool EnableSignature { get; init; } = true;
}
