using App.Input;
using App.Screens;
using Device.Camera;
using Device.Controls;
using Device.Host;
using Device.Host.Activity;
using Device.Phone;
using Device.World;
using Deployment;
using Engine;
using Engine.Raylib.Window;
using Quolm.Platform.AR;
using Site;

namespace App.Hosting;

/// <summary>
/// The phone and everything around it in the window's scene: the handset's AR facilities, the host application
/// with its main screen in front, the entry point the host's messages reach, the street view, and the phone
/// controls driven by the window's keyboard and mouse while the street view is shown.
/// </summary>
public sealed class DeviceSession : IDisposable
{
    private readonly IDisposable[] _statusLines;

    private DeviceSession(SimulatedHost host, PhoneController controller, ModuleEntryPoint entry, StreetFrameSource frames, IDisposable[] statusLines)
    {
        Host = host;
        Controller = controller;
        Entry = entry;
        Frames = frames;
        _statusLines = statusLines;
    }

    public SimulatedHost Host { get; }

    public PhoneController Controller { get; }

    public ModuleEntryPoint Entry { get; }

    public StreetFrameSource Frames { get; }

    /// <summary>Where the phone stands at start: the first street spot, facing north along the street.</summary>
    public static PhonePose StartPose => new(new SiteVector(0, StreetSpots.FirstSpotY, StreetSpots.StandingHeight), 0);

    public static DeviceSession Create(EngineHost engine, RaylibWindow window, DeploymentSettings settings, SiteDefinition site,
        StreetTexturePreparation textures)
    {
        var phone = new Device.Phone.Phone(PhoneSettings.FromDeployment(settings), StartPose);
        var host = SimulatedHost.Create(engine, phone, site, settings);
        var frames = new StreetFrameSource();
        var handset = new SimulatedArHandset(phone, frames, settings, new HostCameraPermission(host.Permissions));
        ARPlatform.Install(handset.Services);
        host.Install();
        LocationTestImages.Register(() => new SiteRayCaster(site));

        var sensor = CameraSensorSettings.FromDeployment(settings);
        StoredArBackend.Apply(PhoneSettings.FromDeployment(settings));
        var entry = ModuleEntryPoint.Create(host.Activity, Quolm.Common.ModuleSettings.From(settings).CreateXRSessionConfig(),
            () => StreetView.Create(phone, sensor, textures));
        var input = new StreetViewPhoneInput(new InputStatePhoneInput(() => window.Input), () => entry.View.IsShown);
        var controller = PhoneController.Create(phone, site, input);
        phone.PublishToEngine();

        host.Activity.ShowMainScreen();
        return new DeviceSession(host, controller, entry, frames, DeviceStatusLines.Add(phone, handset));
    }

    public void Dispose()
    {
        foreach (var lines in _statusLines)
            lines.Dispose();
        Frames.Dispose();
        Host.Dispose();
    }
}
