using System.Diagnostics;
using System.Globalization;
using Engine;

namespace App.Screens;

/// <summary>
/// The window's frame rate between two marks (visit action "frame-rate"): the first mark starts counting, each later
/// one logs the frames drawn and the wall-clock time since the mark before, with the comment load's on-screen count.
/// </summary>
public sealed class FrameRateMeter : Behaviour
{
    public const string VisitAction = "frame-rate";
    public const string LinePrefix = "Frame rate: ";

    private readonly Stopwatch _clock = new();
    private long _frames;
    private long _framesAtMark;
    private double _secondsAtMark;

    public static FrameRateMeter Create() => new SceneObject("Frame rate meter").AddComponent<FrameRateMeter>();

    /// <summary>Logs the figure since the last mark (none at the first) and starts the next interval.</summary>
    public void Mark()
    {
        var seconds = _clock.Elapsed.TotalSeconds;
        if (_clock.IsRunning)
        {
            var frames = _frames - _framesAtMark;
            var interval = seconds - _secondsAtMark;
            var onScreen = CommentLoad.Current is { } load && !load.IsAbsent() ? load.CommentsOnScreen : 0;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"{LinePrefix}{frames / interval:0.0} fps ({frames} frames in {interval:0.00} s, window {Screen.width} × {Screen.height}, {onScreen} load comments on screen)"));
        }
        else
        {
            _clock.Start();
            seconds = 0;
        }
        _framesAtMark = _frames;
        _secondsAtMark = seconds;
    }

    protected override void Update() => _frames++;
}
