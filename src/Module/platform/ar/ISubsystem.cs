namespace Quolm.Platform.AR;

/// <summary>A part of the AR framework that is started, stopped and finally destroyed by its owning component.</summary>
public interface ISubsystem
{
    bool running { get; }

    void Start();

    void Stop();

    /// <summary>Stops it for good; a destroyed subsystem refuses to start again.</summary>
    void Destroy();
}
