using System.Globalization;
using System.Text.Json;
using Device.World;
using Engine;
using Engine.Mathematics;
using Quolm.XRSession;
using Site;

namespace App.Screens;

/// <summary>
/// How well the phone is located, measured against the simulator's true pose: for every localization result the
/// answered camera position and rotation against the true ones at capture time, the registration of the current
/// frame (how far site points drawn by the AR camera lie from where the street camera draws them, in pixels) and
/// the latency. Beside the answer's own error it gives what the visitor sees: the AR camera's position error against
/// the true camera (the tracking error) and the registration, both at capture time (before the answer moved the
/// world) and now, so that a re-location shows how much drift it took away. Logged on every result and, with a report
/// file, written as one JSON line per result.
/// </summary>
public sealed class LocationFigures : Behaviour
{
    private const double HistorySeconds = 10;
    private readonly Queue<FrameRecord> _history = new();
    private Device.Phone.Phone? _phone;
    private ARCameraProjection? _projection;
    private string? _reportPath;
    private ARLocation? _client;

    /// <summary>The figures of the last result; null before the first.</summary>
    public LocationFigure? Last { get; private set; }

    /// <summary>Raised with the figures of every result, after they were logged and written.</summary>
    public event Action<LocationFigure>? Reported;

    /// <summary>
    /// The random pose (from 1) that the next results are located from, written with their figures; null outside a measurement.
    /// </summary>
    public int? RandomPose { get; set; }

    public static LocationFigures Create(Device.Phone.Phone phone, ARCameraProjection projection, string? reportPath)
    {
        var figures = new SceneObject("Location figures").AddComponent<LocationFigures>();
        figures._phone = phone ?? throw new ArgumentNullException(nameof(phone));
        figures._projection = projection;
        figures._reportPath = reportPath;
        if (reportPath is not null)
            File.WriteAllText(reportPath, string.Empty);
        return figures;
    }

    /// <summary>
    /// Mean pixel distance, in this frame, between where the AR camera and the street camera draw a few site points
    /// in front of the phone; null while either camera is missing.
    /// </summary>
    public double? RegistrationErrorPixels()
    {
        var street = SceneObject.Find("Street camera")?.GetComponent<StreetCamera>()?.camera;
        var ar = _projection?.ARCamera;
        if (street.IsAbsent() || ar.IsAbsent() || _phone is null)
            return null;
        var eye = street!.transform.position;
        var forward = street.transform.forward;
        var right = street.transform.right;
        var up = street.transform.up;
        double sum = 0;
        var count = 0;
        foreach (var (ahead, across, high) in s_Points)
        {
            var point = eye + forward * ahead + right * across + up * high;
            var a = ar!.WorldToScreenPoint(point);
            var s = street.WorldToScreenPoint(point);
            if (a.z <= 0 || s.z <= 0)
                continue;
            sum += Math.Sqrt((a.x - s.x) * (a.x - s.x) + (a.y - s.y) * (a.y - s.y));
            count++;
        }
        return count == 0 ? null : sum / count;
    }

    /// <summary>The AR camera's distance from the true camera position now, in cm; null while there is no AR camera.</summary>
    public double? TrackingErrorCentimetres()
    {
        var ar = _projection?.ARCamera;
        if (ar.IsAbsent() || _phone is null)
            return null;
        return (ar!.transform.position - _phone.WorldPosition).magnitude * 100.0;
    }

    private static readonly (float Ahead, float Across, float High)[] s_Points =
        [(8f, -2f, -1f), (8f, 2f, -1f), (8f, -2f, 1.5f), (8f, 2f, 1.5f), (15f, 0f, 0f)];

    protected override void LateUpdate()
    {
        if (_phone is null)
            return;
        var now = Time.realtimeSinceStartup;
        _history.Enqueue(new FrameRecord(now, _phone.Pose, _phone.ScreenOrientation, TrackingErrorCentimetres(), RegistrationErrorPixels()));
        while (_history.Count > 0 && now - _history.Peek().Time > HistorySeconds)
            _history.Dequeue();
        if (!ReferenceEquals(_client, XRSession.Location))
        {
            if (_client is not null)
                _client.AttemptEnded -= OnAttemptEnded;
            _client = XRSession.Location;
            if (_client is not null)
                _client.AttemptEnded += OnAttemptEnded;
        }
    }

    private void OnAttemptEnded(ARLocationStatus status, LocateResult? result)
    {
        var client = _client!;
        var truth = FrameAt(client.CaptureTime);
        var figure = new LocationFigure
        {
            Status = status.ToString(),
            LatencyMs = (Time.realtimeSinceStartup - client.LastRequestTime) * 1000.0,
            TruePosition = truth is { } t ? Triple(t.Pose.Position) : null,
            RegistrationErrorPx = RegistrationErrorPixels(),
            RegistrationBeforePx = truth?.RegistrationPx,
            TrackingErrorCm = TrackingErrorCentimetres(),
            TrackingErrorBeforeCm = truth?.TrackingErrorCm,
            RandomPose = RandomPose,
        };
        if (status == ARLocationStatus.SUCCESS && result?.pose is { Length: >= 12 } pose && truth is { } known)
        {
            var answered = SiteCameraPose.FromPoseArray(pose.Take(12).Select(v => (double)v).ToArray());
            var expected = Device.Phone.PhoneCameraGeometry.ViewPose(known.Pose, known.Orientation);
            figure = figure with
            {
                AnsweredPosition = Triple(answered.Center),
                PositionErrorCm = (answered.Center - known.Pose.Position).Length * 100.0,
                RotationErrorDegrees = AngleBetween(answered.Rotation, expected.Rotation),
            };
        }
        Last = figure;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Location figures at {Time.realtimeSinceStartup:0.000} s: {figure.Describe()}"));
        if (_reportPath is not null)
            File.AppendAllText(_reportPath, JsonSerializer.Serialize(figure, LocationFigure.Json) + "\n");
        Reported?.Invoke(figure);
    }

    private FrameRecord? FrameAt(float time)
    {
        FrameRecord? best = null;
        var bestGap = double.MaxValue;
        foreach (var record in _history)
        {
            var gap = Math.Abs(record.Time - time);
            if (gap < bestGap)
            {
                bestGap = gap;
                best = record;
            }
        }
        return best;
    }

    /// <summary>What one frame showed: the true pose and how far the AR camera and its drawing were off.</summary>
    private readonly record struct FrameRecord(float Time, Device.Phone.PhonePose Pose, ScreenOrientation Orientation, double? TrackingErrorCm, double? RegistrationPx);

    private static double[] Triple(SiteVector v) => [v.X, v.Y, v.Z];

    /// <summary>The angle of the rotation that takes <paramref name="b"/> to <paramref name="a"/>, in degrees.</summary>
    public static double AngleBetween(SiteMatrix3 a, SiteMatrix3 b)
    {
        var d = a * b.Transposed();
        var cos = Math.Clamp((d.M11 + d.M22 + d.M33 - 1) / 2, -1, 1);
        return Math.Acos(cos) * 180 / Math.PI;
    }
}

/// <summary>One result's figures: positions in site coordinates (metres), errors in cm, degrees and pixels.</summary>
public sealed record LocationFigure
{
    public static readonly JsonSerializerOptions Json = new() { PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower };

    public required string Status { get; init; }
    public double[]? TruePosition { get; init; }
    public double[]? AnsweredPosition { get; init; }
    public double? PositionErrorCm { get; init; }
    public double? RotationErrorDegrees { get; init; }
    public double? RegistrationErrorPx { get; init; }

    /// <summary>The registration in the frame that was sent, before the answer moved the world.</summary>
    public double? RegistrationBeforePx { get; init; }

    /// <summary>The AR camera's distance from the true camera when the result came in, cm.</summary>
    public double? TrackingErrorCm { get; init; }

    /// <summary>The AR camera's distance from the true camera in the frame that was sent, before the answer moved the world, cm.</summary>
    public double? TrackingErrorBeforeCm { get; init; }

    public double LatencyMs { get; init; }

    /// <summary>Which of the measured random poses (from 1) the result was located from; null outside such a measurement.</summary>
    public int? RandomPose { get; init; }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Status}, position error {Format(PositionErrorCm, "0.0")} cm, rotation error {Format(RotationErrorDegrees, "0.00")}°, registration {Format(RegistrationErrorPx, "0.0")} px (before {Format(RegistrationBeforePx, "0.0")}), tracking error {Format(TrackingErrorCm, "0.0")} cm (before {Format(TrackingErrorBeforeCm, "0.0")}), latency {LatencyMs:0} ms");

    private static string Format(double? value, string format) => value?.ToString(format, CultureInfo.InvariantCulture) ?? "-";
}
