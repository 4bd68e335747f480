using Device.ArFramework;
using Device.Camera;
using Device.Tracking;
using Device.VendorAr;
using Deployment;
using Quolm.Platform.AR;

namespace Device.Phone;

/// <summary>
/// The phone with its AR facilities assembled from settings: camera, platform framework, vendor engine, motion and
/// frame pacing. <see cref="Services"/> is what the application installs into <see cref="ARPlatform"/>.
/// </summary>
public sealed class SimulatedArHandset
{
    public SimulatedArHandset(Phone phone, ICameraFrameSource frameSource, DeploymentSettings settings, ICameraPermission cameraPermission)
    {
        Phone = phone ?? throw new ArgumentNullException(nameof(phone));
        var tracking = TrackingSettings.FromDeployment(settings);
        Camera = new CameraSensor(phone, CameraSensorSettings.FromDeployment(settings), frameSource);
        Framework = new SimulatedArFramework(phone, ArFrameworkSettings.FromDeployment(settings), tracking, Camera);
        Engine = new SimulatedAREngine(phone, VendorArSettings.FromDeployment(settings), tracking, Camera, cameraPermission);
    }

    public Phone Phone { get; }

    public CameraSensor Camera { get; }

    public SimulatedArFramework Framework { get; }

    public SimulatedAREngine Engine { get; }

    public PhoneFrameRate FrameRate { get; } = new();

    public ARPlatform.Services Services => new(Framework, Engine, Phone, FrameRate);
}
