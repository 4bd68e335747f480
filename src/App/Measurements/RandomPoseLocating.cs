using System.Collections;
using System.Globalization;
using App.Screens;
using Engine;
using Quolm.XRSession;
using Script.Module.DanMu;
using Site;

namespace App.Measurements;

/// <summary>
/// Measures how well the module locates the phone from anywhere in the street: once the module has located the phone
/// and the visit (if any) has ended, the phone is put at <see cref="Count"/> seeded random standing poses one after
/// another (<see cref="RandomStreetPoses"/>), and at each, once tracking is back after the jump, the module's session
/// is asked for one location from the camera frame the window renders. Every result gets its figures (and its pose
/// number in the location report); at the end the share located within 10 cm and 1° and the median registration are
/// logged and the program quits. Automatic re-location is stopped meanwhile, so each answer belongs to its pose.
/// </summary>
public sealed class RandomPoseLocating : Behaviour
{
    public const double GoalCentimetres = 10;
    public const double GoalDegrees = 1;

    /// <summary>After a jump the tracker is limited for half a second; a pose whose tracking is not back by then is waited for at most this long.</summary>
    private const float TrackingBoundSeconds = 20f;
    private const float AnswerBoundSeconds = 30f;
    private const float JumpNoticedWithinSeconds = 1.5f;

    private Device.Phone.Phone? _phone;
    private LocationFigures? _figures;
    private RandomStreetPoses? _poses;
    private Func<bool> _mayStart = static () => true;
    private readonly List<(Device.Phone.PhonePose Pose, LocationFigure? Figure)> _results = new();
    private LocationFigure? _answer;
    private bool _located;

    public int Count { get; private set; }

    /// <summary>Poses located so far with their figures (null: no answer came).</summary>
    public IReadOnlyList<(Device.Phone.PhonePose Pose, LocationFigure? Figure)> Results => _results;

    public bool Finished { get; private set; }

    /// <param name="mayStart">Whether the measurement may begin (e.g. the visit has ended); asked every frame until it is true.</param>
    public static RandomPoseLocating Create(Device.Phone.Phone phone, SiteDefinition site, LocationFigures figures, int count, Func<bool> mayStart,
        int seed = RandomStreetPoses.DefaultSeed)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        var measurement = new SceneObject("Random pose locating").AddComponent<RandomPoseLocating>();
        measurement._phone = phone ?? throw new ArgumentNullException(nameof(phone));
        measurement._figures = figures ?? throw new ArgumentNullException(nameof(figures));
        measurement._poses = new RandomStreetPoses(site, seed);
        measurement._mayStart = mayStart ?? throw new ArgumentNullException(nameof(mayStart));
        measurement.Count = count;
        figures.Reported += measurement.OnReported;
        measurement.StartTask(measurement.Measure());
        return measurement;
    }

    private void OnReported(LocationFigure figure)
    {
        if (figure.Status == nameof(ARLocationStatus.SUCCESS))
            _located = true;
        if (figure.RandomPose is not null)
            _answer ??= figure;
    }

    private IEnumerator Measure()
    {
        while (!_located || !_mayStart() || DanMuControl.Instance.Session is null)
            yield return null;
        var session = DanMuControl.Instance.Session!;
        session.StopAutoLocation();
        Log.Info($"Random-pose measurement: {Count} poses, seed {RandomStreetPoses.DefaultSeed}; automatic re-location stopped meanwhile");
        for (var i = 1; i <= Count; i++)
        {
            var pose = _poses!.Next();
            _phone!.Teleport(pose);
            var since = Time.realtimeSinceStartup;
            var jumpNoticed = false;
            while (true)
            {
                if (session.IsAbsent())
                    yield break;
                jumpNoticed |= session.trackingState != XRSessionTrackingState.Tracking;
                var ready = (jumpNoticed || Time.realtimeSinceStartup - since > JumpNoticedWithinSeconds)
                            && session.trackingState == XRSessionTrackingState.Tracking && XRSession.Location is { IsLocating: false };
                if (ready || Time.realtimeSinceStartup - since > TrackingBoundSeconds)
                    break;
                yield return null;
            }
            _figures!.RandomPose = i;
            _answer = null;
            session.RequestOnceLocation(null, 0f);
            since = Time.realtimeSinceStartup;
            while (_answer is null && Time.realtimeSinceStartup - since < AnswerBoundSeconds)
                yield return null;
            _results.Add((pose, _answer));
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Random pose {i}/{Count} {pose}: {_answer?.Describe() ?? "no answer"}"));
        }
        _figures!.RandomPose = null;
        Log.Info(Summary());
        Finished = true;
        Application.Quit();
    }

    /// <summary>The measurement's figures as one line.</summary>
    public string Summary()
    {
        var within = _results.Count(r => IsWithinGoal(r.Figure));
        var registration = _results.Where(r => r.Figure?.Status == nameof(ARLocationStatus.SUCCESS) && r.Figure.RegistrationErrorPx is not null)
            .Select(r => r.Figure!.RegistrationErrorPx!.Value).Order().ToList();
        var latency = _results.Where(r => r.Figure is not null).Select(r => r.Figure!.LatencyMs).Order().ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"Random-pose measurement: {within}/{_results.Count} located within {GoalCentimetres} cm and {GoalDegrees}° ({(_results.Count == 0 ? 0 : 100.0 * within / _results.Count):0.0} %), "
            + $"median registration {Median(registration):0.00} px at {Screen.width} × {Screen.height}, median latency {Median(latency):0} ms");
    }

    public static bool IsWithinGoal(LocationFigure? figure) =>
        figure is { Status: nameof(ARLocationStatus.SUCCESS), PositionErrorCm: < GoalCentimetres, RotationErrorDegrees: < GoalDegrees };

    private static double Median(List<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    protected override void OnDestroy()
    {
        if (_figures is not null)
            _figures.Reported -= OnReported;
    }
}
