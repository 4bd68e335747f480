/*
 * Wires up the engine, phone, camera and both AR back-ends for a test, with a default for each
 * setting not given. The host comes first, then the phone, then the camera that looks from it, and
 * last the back-ends, which share that phone and camera. Moving the phone therefore affects both.
 */
using Device.ArFramework;
using Device.Camera;
using Device.Phone;
using Device.Tracking;
using Device.VendorAr;
using Engine;
using Engine.Timing;
using Site;

namespace Device.Tests;

/// <summary>A headless engine with one simulated phone, its camera and both AR back-ends.</summary>
internal sealed class DeviceRig : IDisposable
{
    /// <summary>
    /// A roll of 90 degrees is the LandscapeLeft orientation; heading and pitch are zero.
    /// </summary>
    public static readonly PhonePose LandscapeLeftLevel = new(new SiteVector(0, 0, 1.5), 0, 0, 90);

    public DeviceRig(
        PhonePose? pose = null,
        ArFrameworkSettings? framework = null,
        VendorArSettings? vendor = null,
        ICameraPermission? permission = null,
        CameraSensorSettings? camera = null,
        TrackingSettings? tracking = null)
    {
        Host = EngineHost.CreateHeadless(new VirtualClock());
        Phone = new Device.Phone.Phone(new PhoneSettings(), pose ?? LandscapeLeftLevel);
        Camera = new CameraSensor(Phone, camera ?? new CameraSensorSettings { Width = 64, Height = 36, Fx = 48, Fy = 48 }, new SkyAboveFrameSource());
        // A tracking argument is shared by both back-ends, whereas without one each gets its own
        // default instance.
        Framework = new SimulatedArFramework(Phone, framework ?? new ArFrameworkSettings(), tracking ?? new TrackingSettings(), Camera);
        Vendor = new SimulatedAREngine(Phone, vendor ?? new VendorArSettings(), tracking ?? new TrackingSettings(), Camera,
            permission ?? new SettingsCameraPermission(grantedAtStart: true, grantWhenAsked: true));
    }

    public EngineHost Host { get; }

    public Device.Phone.Phone Phone { get; }

    public CameraSensor Camera { get; }

    public SimulatedArFramework Framework { get; }

    public SimulatedAREngine Vendor { get; }

    public void Dispose() => Host.Dispose();
}
