using System.Diagnostics;
using System.Globalization;
using Device.Host.Activity;
using Engine;
using Quolm.XRSession;

namespace App.Screens;

/// <summary>
/// Logs how long the visitor waited, on the real clock, from tapping the module's entry on the host's screen to the
/// first successful location of that opening: the figure of "tap to located" that start-up work is measured by.
/// </summary>
public sealed class EntryToLocationTimer
{
    private readonly Stopwatch _sinceTap = new();

    private EntryToLocationTimer(HostActivity activity, LocationFigures figures)
    {
        activity.ScreenChanged += OnScreenChanged;
        figures.Reported += OnReported;
    }

    /// <summary>Real time from the last tap on the entry to its first successful location; null until there is one.</summary>
    public TimeSpan? Last { get; private set; }

    public static EntryToLocationTimer Create(HostActivity activity, LocationFigures figures)
    {
        ArgumentNullException.ThrowIfNull(activity);
        ArgumentNullException.ThrowIfNull(figures);
        return new EntryToLocationTimer(activity, figures);
    }

    private void OnScreenChanged(HostScreen screen)
    {
        if (screen == HostScreen.Module)
            _sinceTap.Restart();
        else
            _sinceTap.Reset();
    }

    private void OnReported(LocationFigure figure)
    {
        if (!_sinceTap.IsRunning || figure.Status != nameof(ARLocationStatus.SUCCESS))
            return;
        _sinceTap.Stop();
        Last = _sinceTap.Elapsed;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First location {Last.Value.TotalSeconds:0.00} s after the module's entry was tapped"));
    }
}
