/*
 * Assembles the module, a headless engine and a simulated phone into one object that a test can
 * drive frame by frame. The constructor builds from the bottom up: engine, phone, host, camera,
 * the two AR engines, and last the module with its configuration. Tests then send host messages
 * and advance time with Step, StepSeconds or RunUntil, since nothing moves on the virtual clock by
 * itself. The host and the platform services are put in use through scopes, which Dispose releases
 * after the engine. Two small helpers supply camera images and pass the vendor engine's permission
 * question to the host's library.
 */
using System.Security.Cryptography;
using Device.ArFramework;
using Device.Camera;
using Device.Host;
using Device.Host.Permissions;
using Device.Phone;
using Device.Tracking;
using Device.VendorAr;
using Engine;
using Deployment;
using Module.Tests.Support;
using Quolm.Platform.AR;
using Quolm.XRSession;
using Script.Module.DanMu;
using Site;

namespace Module.Tests.StartUp;

/// <summary>
/// The module on a headless engine with the virtual clock, in front of the simulated handset: its host (Java side,
/// permission library and dialog), the platform AR framework and the vendor AR engine over one small camera.
/// </summary>
internal sealed class StartUpRig : IDisposable
{
    public const string GrantAll = "camera:grant,location:grant,storage:grant";
    public const string CheckPath = "/api/device-support/v1/check";
    /// <summary>
    /// Loaded on first use and then shared by all rigs, so tests must treat the site as read-only.
    /// </summary>
    private static readonly Lazy<SiteDefinition> s_site = new(SiteDefinition.LoadDefault);

    private readonly IDisposable _hostScope;
    private readonly IDisposable _platformScope;
    /// <summary>
    /// A field initializer runs before the constructor body, so the folder exists when the host is
    /// created with it.
    /// </summary>
    private readonly string _hostData = Directory.CreateTempSubdirectory("module-host-").FullName;

    public StartUpRig(
        string model = "HUAWEI P40",
        string permissions = GrantAll,
        ArFrameworkSettings? framework = null,
        VendorArSettings? vendor = null,
        Action<XRSessionConfig>? configure = null,
        string? supportList = null,
        string? checkSupportBaseUrl = null,
        string appKey = "rigAppKey0000000",
        string appSecret = "rigAppSecret00000000000000000000",
        CameraSensorSettings? sensor = null,
        ICameraFrameSource? frames = null,
        PhonePose? start = null)
    {
        Engine = new TestEngine();
        // Class-level state outlives a rig, so it is cleared both here and in Dispose to keep one
        // test from affecting the next.
        ARFoundationSession.ResetClassState();
        Settings = DeploymentSettings.FromValues(new Dictionary<string, string>
        {
            [PermissionPresets.Key] = permissions,
            [PhoneSettings.DeviceModelKey] = model,
        });
        Phone = new Device.Phone.Phone(new PhoneSettings { DeviceModel = model }, start ?? new PhonePose(new SiteVector(0, 4, 1.5), 0));
        Host = SimulatedHost.Create(Engine.Host, Phone, s_site.Value, Settings, _hostData);
        _hostScope = Host.Use();
        Camera = new CameraSensor(Phone, sensor ?? new CameraSensorSettings { Width = 64, Height = 36, Fx = 48, Fy = 48 }, frames ?? new FlatFrameSource());
        Framework = new SimulatedArFramework(Phone, framework ?? new ArFrameworkSettings(), new TrackingSettings(), Camera);
        // The vendor engine asks the host's permission library, so the preset in Settings decides
        // its camera access as well.
        Vendor = new SimulatedAREngine(Phone, vendor ?? new VendorArSettings(), new TrackingSettings(), Camera, new LibraryCameraPermission(Host.Permissions));
        FrameRate = new PhoneFrameRate();
        _platformScope = ARPlatform.Use(new ARPlatform.Services(Framework, Vendor, Phone, FrameRate));
        Phone.PublishToEngine();

        Config = new XRSessionConfig
        {
            ARCoreSupport = true,
            HuaweiEngineSupport = true,
            AppKey = appKey,
            AppSecret = appSecret,
            TenantId = Guid.NewGuid().ToString(),
            SiteId = "hevin",
            // Nothing listens on the discard port: an online check that was not expected fails at once.
            CheckSupportBaseUrl = checkSupportBaseUrl ?? "http://127.0.0.1:9" + CheckPath,
            locationConfig = new ARLocationConfig { CheckVerticalTime = 5f },
        };
        // Runs after the defaults are set and before the module is installed, so a test's change,
        // such as ARCoreSupport = false, wins and is in place from the start.
        configure?.Invoke(Config);
        // A null support list leaves the module with its built-in one.
        Bridge = DanMuModule.Install(Config, supportList);
    }

    public TestEngine Engine { get; }
    public DeploymentSettings Settings { get; }
    public Device.Phone.Phone Phone { get; }
    public SimulatedHost Host { get; }
    public CameraSensor Camera { get; }
    public SimulatedArFramework Framework { get; }
    public SimulatedAREngine Vendor { get; }
    public PhoneFrameRate FrameRate { get; }
    public XRSessionConfig Config { get; }
    public ARSample_hevin Bridge { get; }

    public DanMuControl Control => DanMuControl.Instance;

    /// <summary>The host's entry: BrelPelora_SwitchToARbarrageModule with this user id, delivered next frame.</summary>
    public void OpenFromHost(string userId = "visitor-7") =>
        Send("BrelPelora_SwitchToARbarrageModule", $"{{\"userid\":\"{userId}\",\"version\":\"1.0.0\"}}");

    public void Send(string message, string parameters) => Host.Dispatcher.Send(ARSampleObjectName, message, parameters);

    /// <summary>
    /// The dispatcher finds its target by this name, so it must stay equal to the name of the
    /// object that carries the bridge.
    /// </summary>
    public const string ARSampleObjectName = nameof(ARSample_hevin);

    /// <summary>One frame, then everything the host's UI thread was handed (permission answers) is let run.</summary>
    public void Step()
    {
        // The frame comes first because it may hand work to the UI thread. Waiting for that work
        // afterwards lets its results be ready for the following frame.
        Engine.Host.StepFrame();
        Host.UiThread.WaitUntilIdle();
    }

    public void StepSeconds(double seconds)
    {
        // A frame counts as 0.02 seconds and part frames are rounded up: 0.5 gives 25 frames, 0.03
        // gives 2 and zero gives none.
        var frames = (int)Math.Ceiling(seconds / 0.02);
        for (var i = 0; i < frames; i++)
            Step();
    }

    /// <summary>Steps until <paramref name="done"/> holds, letting network completions reach the main thread; bounded.</summary>
    public void RunUntil(Func<bool> done, int maxFrames = 1500, string? what = null)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            // The step precedes the test, so at least one frame runs even if the condition already
            // holds. The default of 1500 frames is 30 virtual seconds.
            Step();
            if (done())
                return;
            // Network replies take real time while the clock is virtual. Waiting up to 15 ms for
            // posted work keeps the frames from running out before a reply arrives, and ends early
            // once something is pending.
            SpinWait.SpinUntil(() => Engine.Host.Context.PendingCount > 0, TimeSpan.FromMilliseconds(15));
        }
        throw new Xunit.Sdk.XunitException($"{what ?? "condition"} not met within {maxFrames} frames");
    }

    public XRSession? Session => Control.Session;

    /// <summary>Names of the scene's root objects, sorted.</summary>
    public List<string> RootNames() => Engine.Host.Scene.GetRootObjects().Where(o => !o.IsAbsent()).Select(o => o.name).Order(StringComparer.Ordinal).ToList();

    public void Dispose()
    {
        // The engine goes first, while the platform and host are still in use, and the scopes are
        // then released in reverse order of their creation.
        Engine.Dispose();
        // A session sets the sleep timeout on the static Screen, which would otherwise carry over
        // into the next test.
        Screen.ResetToDefaults();
        _platformScope.Dispose();
        _hostScope.Dispose();
        Host.Dispose();
        ARFoundationSession.ResetClassState();
        try
        {
            Directory.Delete(_hostData, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Random credentials of the documented forms.</summary>
    public static (string Key, string Secret) NewAppCredentials() =>
        (RandomNumberGenerator.GetString("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", 16), RandomNumberGenerator.GetString("abcdefghijklmnopqrstuvwxyz0123456789", 32));
}

/// <summary>A camera that sees an even grey street.</summary>
internal sealed class FlatFrameSource : ICameraFrameSource
{
    /// <summary>
    /// Each row is filled with its own index modulo 256, so at the rig's 64 by 36 pixels the values
    /// run from 0 to 35 and row 1 occupies bytes 64 to 127. The destination must hold at least
    /// width times height bytes, or Slice throws.
    /// </summary>
    public void RenderLuminance(SiteCameraPose pose, Site.CameraIntrinsics intrinsics, Span<byte> destination)
    {
        for (var v = 0; v < intrinsics.Height; v++)
            destination.Slice(v * intrinsics.Width, intrinsics.Width).Fill((byte)(v % 256));
    }
}

/// <summary>The vendor engine's camera permission as the host's permission library answers it.</summary>
internal sealed class LibraryCameraPermission(PermissionLibrary permissions) : ICameraPermission
{
    /// <summary>
    /// Asked anew on each read, so a permission granted later is noticed.
    /// </summary>
    public bool IsGranted => permissions.IsGranted(SimulatedAREngine.CameraPermission);

    /// <summary>
    /// An empty result array counts as a refusal; otherwise the first entry decides, with 0 meaning
    /// granted as on Android.
    /// </summary>
    public void Request(Action<bool> onAnswer) =>
        permissions.RequestAsync([SimulatedAREngine.CameraPermission], (_, results) => onAnswer(results.Length > 0 && results[0] == 0));
}
