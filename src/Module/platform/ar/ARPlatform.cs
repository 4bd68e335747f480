using Engine;
using Quolm.Platform.AREngine;
using Quolm.Platform.Device;

namespace Quolm.Platform.AR;

/// <summary>
/// Where the module finds the handset's AR back-ends and motion sensing. The application sets them once at start-up
/// (<see cref="Install"/>); tests scope their own with <see cref="Use"/>, which holds for the current async flow.
/// Absent members mean the handset has no such facility.
/// </summary>
public static class ARPlatform
{
    private static readonly AsyncLocal<Services?> s_scoped = new();
    private static Services s_installed = new(null, null, null, null);

    public sealed record Services(IARFramework? framework, IAREngine? engine, IDeviceMotion? motion, IFrameRateSettings? frameRate);

    public static IARFramework? framework => Current.framework;

    public static IAREngine? engine => Current.engine;

    public static IDeviceMotion? motion => Current.motion;

    public static IFrameRateSettings? frameRate => Current.frameRate;

    public static void Install(Services services) => s_installed = services ?? throw new ArgumentNullException(nameof(services));

    public static IDisposable Use(Services services)
    {
        ArgumentNullException.ThrowIfNull(services);
        return FlowOverride.Set(s_scoped, services);
    }

    private static Services Current => s_scoped.Value ?? s_installed;
}
