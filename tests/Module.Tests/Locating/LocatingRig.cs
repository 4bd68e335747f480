using Device.Camera;
using Device.Phone;
using Engine;
using Engine.Mathematics;
using Module.Tests.Localization;
using Module.Tests.StartUp;
using Quolm.XRSession;
using Site;

namespace Module.Tests.Locating;

/// <summary>
/// The start-up rig with what locating needs: the localization service's address and credentials of the real server
/// (or none), and a camera that sees the street as rendered from the site (or an even grey one).
/// </summary>
internal static class LocatingRig
{
    public const string RequestLine = "RequestLocate Start Request";
    private static readonly Lazy<SiteRayCaster> s_caster = new(() => new SiteRayCaster(SiteDefinition.LoadDefault()));

    /// <summary>A street spot with a facade in view, held upright in portrait.</summary>
    public static readonly PhonePose StreetPose = new(new SiteVector(0, 4, 1.5), 0);

    public static CameraSensorSettings FullFrame => new() { Width = 1920, Height = 1080, Fx = 1450, Fy = 1450 };

    public static StartUpRig Create(LocalizationServerFixture? server, bool street, PhonePose? start = null, float checkVerticalTime = 5f,
        string model = "Pixel 7") =>
        new(model,
            configure: c =>
            {
                c.locationConfig = new ARLocationConfig
                {
                    CheckVerticalTime = checkVerticalTime,
                    Locate_Base_URL = server?.LocateBaseUrl,
                };
                if (server is not null)
                    c.TenantId = server.Credentials.TenantId;
            },
            appKey: server?.Credentials.AppKey ?? "rigAppKey0000000",
            appSecret: server?.Credentials.AppSecret ?? "rigAppSecret00000000000000000000",
            sensor: street ? FullFrame : null,
            frames: street ? new RayCasterFrameSource(s_caster.Value, new RenderOptions { NoiseSigma = 2, NoiseSeed = 4, Exposure = 0.9 }) : null,
            start: start);

    public static int Requests(LogCapture log) => log.Lines.Count(l => l.Contains(RequestLine, StringComparison.Ordinal));

    /// <summary>The engine-world position and forward direction of the phone's camera at its true pose.</summary>
    public static (Vector3 Position, Vector3 Forward) TrueCamera(PhonePose pose)
    {
        var body = PhoneBodyAxes.Of(pose);
        return (PhoneCameraGeometry.ToWorld(pose.Position), PhoneCameraGeometry.ToWorld(body.CameraForward).normalized);
    }

    public static float DistanceCm(Vector3 a, Vector3 b) => Vector3.Distance(a, b) * 100f;
}
