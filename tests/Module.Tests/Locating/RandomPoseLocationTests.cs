using Device.Phone;
using Engine;
using Engine.Mathematics;
using Module.Tests.Localization;
using Quolm.XRSession;
using Site;
using Xunit.Abstractions;

namespace Module.Tests.Locating;

/// <summary>
/// Random upright start poses along the street, each located by the running module from a frame of the site's
/// renderer prepared by the module's own pipeline, against the real server: the share located within 10 cm and 1°
/// and the median registration error of a 540 × 960 preview (site points drawn from the aligned AR camera against
/// the true camera).
/// </summary>
public sealed class RandomPoseLocationTests(LocalizationServerFixture server, ITestOutputHelper output) : IClassFixture<LocalizationServerFixture>
{
    private const int Poses = 30;
    private const int PreviewWidth = 540;
    private const int PreviewHeight = 960;

    [Fact]
    public void Thirty_random_upright_poses_are_located_within_10_cm_and_1_degree()
    {
        var site = SiteDefinition.LoadDefault();
        var random = new Random(20261224);
        using var rig = LocatingRig.Create(server, street: true);
        rig.OpenFromHost();
        rig.RunUntil(() => rig.Control.CurrentLocationResult is not null, maxFrames: 3000, what: "the first location");
        rig.Session!.StopAutoLocation();
        var results = new List<ARLocationResult>();
        rig.Session.OnLocationResultEvent += r => results.Add(new ARLocationResult { status = r.status, data = r.data });

        var within = 0;
        var registration = new List<double>();
        var lines = new List<string>();
        for (var i = 0; i < Poses; i++)
        {
            var halfWidth = site.Street.FacadeOffset - 1.0;
            var pose = new PhonePose(
                new SiteVector((random.NextDouble() * 2 - 1) * halfWidth, 8 + random.NextDouble() * (site.Street.Length - 16), 1.3 + random.NextDouble() * 0.6),
                random.NextDouble() * 360, -10 + random.NextDouble() * 25, 0);
            rig.Phone.Teleport(pose);
            // The jump resets tracking; locate once it tracks again, as the controller's relocation would.
            rig.RunUntil(() => rig.Session.trackingState == XRSessionTrackingState.Tracking && XRSession.Location is { IsLocating: false }, maxFrames: 600, what: $"tracking at pose {i}");
            rig.StepSeconds(0.5);
            rig.RunUntil(() => rig.Session.trackingState == XRSessionTrackingState.Tracking, maxFrames: 600, what: $"tracking at pose {i}");
            var before = results.Count;
            rig.Session.RequestOnceLocation(null, 0f);
            rig.RunUntil(() => results.Count > before, maxFrames: 3000, what: $"the answer at pose {i}");

            var result = results[^1];
            var camera = rig.Control.ARCamera!.transform;
            var (truePosition, _) = LocatingRig.TrueCamera(rig.Phone.Pose);
            var trueRotation = PhoneCameraGeometry.ViewRotationWorld(rig.Phone.Pose, ScreenOrientation.Portrait);
            var cm = LocatingRig.DistanceCm(camera.position, truePosition);
            var degrees = AngleDegrees(camera.rotation, trueRotation);
            var px = RegistrationPixels(camera.position, camera.rotation, truePosition, trueRotation);
            if (result.status == ARLocationStatus.SUCCESS && cm < 10f && degrees < 1f)
                within++;
            if (result.status == ARLocationStatus.SUCCESS)
                registration.Add(px);
            lines.Add(FormattableString.Invariant($"{i,2} {pose} {result.status} {cm:0.0} cm {degrees:0.000}° {px:0.0} px"));
        }

        registration.Sort();
        var median = registration.Count == 0 ? double.NaN : registration[registration.Count / 2];
        foreach (var line in lines)
            output.WriteLine(line);
        output.WriteLine(FormattableString.Invariant($"within 10 cm and 1°: {within}/{Poses} ({100.0 * within / Poses:0.0} %); median registration {median:0.00} px at {PreviewWidth}×{PreviewHeight}"));
        Assert.True(within >= Poses * 9 / 10, string.Join("\n", lines));
        Assert.True(median <= 2.0, $"median registration {median:0.00} px");
    }

    // In double precision: single-precision angles between near-equal rotations round to 0.
    private static double AngleDegrees(Quaternion a, Quaternion b)
    {
        var r = Quaternion.Inverse(a) * b;
        var vector = Math.Sqrt((double)r.x * r.x + (double)r.y * r.y + (double)r.z * r.z);
        return 2 * Math.Atan2(vector, Math.Abs((double)r.w)) * 180 / Math.PI;
    }

    // Mean distance between where the AR camera and the true camera put points 5 to 15 m ahead in a portrait preview
    // of the sensor's intrinsics (1920 × 1080, f = 1450, scaled to cover 540 × 960).
    private static double RegistrationPixels(Vector3 arPosition, Quaternion arRotation, Vector3 truePosition, Quaternion trueRotation)
    {
        const double f = 1450.0 * PreviewWidth / 1080.0;
        var sum = 0.0;
        var n = 0;
        foreach (var (ahead, across, high) in new[] { (5f, -1.5f, -1f), (5f, 1.5f, 1f), (10f, -3f, 1.5f), (10f, 3f, -1f), (15f, 0f, 2f) })
        {
            var point = truePosition + trueRotation * new Vector3(across, high, ahead);
            var a = Project(Quaternion.Inverse(arRotation) * (point - arPosition));
            var t = Project(Quaternion.Inverse(trueRotation) * (point - truePosition));
            if (a is null || t is null)
                continue;
            sum += Math.Sqrt(Math.Pow(a.Value.X - t.Value.X, 2) + Math.Pow(a.Value.Y - t.Value.Y, 2));
            n++;
        }
        return n == 0 ? double.NaN : sum / n;

        static (double X, double Y)? Project(Vector3 q) =>
            q.z <= 0.01f ? null : (PreviewWidth / 2.0 + f * q.x / q.z, PreviewHeight / 2.0 - f * q.y / q.z);
    }
}
