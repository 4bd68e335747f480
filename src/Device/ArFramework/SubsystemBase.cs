/*
 * Keeps a subsystem's running and destroyed flags and calls the start and stop hooks only when the
 * state really changes. Destroy stops first, so the stop hook still runs, and a later Start
 * throws.
 */
using Quolm.Platform.AR;

namespace Device.ArFramework;

/// <summary>Start, stop and destroy bookkeeping shared by the simulated subsystems.</summary>
public abstract class SubsystemBase : ISubsystem
{
    public bool running { get; private set; }

    public bool destroyed { get; private set; }

    public void Start()
    {
        if (destroyed)
            throw new InvalidOperationException("A destroyed subsystem cannot start again.");
        if (running)
            return;
        // Set before the hook, which therefore sees the new state.
        running = true;
        OnStart();
    }

    public void Stop()
    {
        if (!running)
            return;
        running = false;
        OnStop();
    }

    public void Destroy()
    {
        Stop();
        destroyed = true;
    }

    protected virtual void OnStart() { }

    protected virtual void OnStop() { }
}
