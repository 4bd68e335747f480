namespace Engine.Net;

/// <summary>Stand-in for the task system's wait base until it lands; polled each frame.</summary>
public abstract class PendingWait
{
    public abstract bool KeepWaiting { get; }
}
