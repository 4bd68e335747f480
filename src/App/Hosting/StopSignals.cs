using System.Runtime.InteropServices;
using Engine;

namespace App.Hosting;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM ask the program to stop: the frame loop ends, and the window, the services and the
/// session are closed in order, exit code 0. A second signal, or a stop that takes longer than
/// <see cref="ForcedAfter"/>, ends the process at once.
/// </summary>
public sealed class StopSignals : IDisposable
{
    public static readonly TimeSpan ForcedAfter = TimeSpan.FromSeconds(10);

    /// <summary>The exit code of a stop that had to be forced (128 + SIGTERM, as a shell reports a killed program).</summary>
    public const int ForcedExitCode = 143;

    private readonly PosixSignalRegistration[] _registrations;
    private int _signals;
    private Timer? _deadline;

    private StopSignals()
    {
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    public bool IsRequested => Volatile.Read(ref _signals) > 0;

    public static StopSignals Install() => new();

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _signals) > 1)
        {
            // Asked twice: leave it to the runtime's default, which ends the process now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        Log.Info($"{context.Signal} received: stopping");
        _deadline = new Timer(_ =>
        {
            Log.Error($"The program did not stop within {ForcedAfter.TotalSeconds:0} s of {context.Signal}; ending it now");
            Environment.Exit(ForcedExitCode);
        }, null, ForcedAfter, Timeout.InfiniteTimeSpan);
    }

    public void Dispose()
    {
        _deadline?.Dispose();
        foreach (var registration in _registrations)
            registration.Dispose();
    }
}
