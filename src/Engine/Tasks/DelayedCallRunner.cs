using System.Reflection;

namespace Engine.Tasks;

/// <summary>
/// Runs delayed calls on the scaled frame clock, each at most once a frame. A call scheduled during the
/// phase runs in a later frame at the earliest. Calls keep running while their behaviour is disabled;
/// they end with it when it is destroyed.
/// </summary>
internal sealed class DelayedCallRunner
{
    private readonly EngineHost _host;
    private readonly List<DelayedCall> _calls = new();

    public DelayedCallRunner(EngineHost host)
    {
        _host = host;
    }

    public int Count => _calls.Count;

    public void Schedule(Behaviour owner, string methodName, MethodInfo method, float delaySeconds, bool repeating, float intervalSeconds)
    {
        var due = _host.FrameClock.TimeTicks + Timing.VirtualClock.SecondsToTicks(Math.Max(0f, delaySeconds));
        var call = new DelayedCall(owner, methodName, method, due, repeating, Timing.VirtualClock.SecondsToTicks(intervalSeconds));
        (owner.Calls ??= new List<DelayedCall>(1)).Add(call);
        _calls.Add(call);
    }

    public void RunFrame()
    {
        var now = _host.FrameClock.TimeTicks;
        var count = _calls.Count;
        var anyFinished = false;
        for (var i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.IsCancelled)
            {
                anyFinished = true;
                continue;
            }
            if (now < call.DueTicks)
                continue;
            if (call.Repeating)
                call.DueTicks += call.IntervalTicks;
            else
                call.Cancel();
            Invoke(call);
            anyFinished |= call.IsCancelled;
        }
        if (anyFinished)
            _calls.RemoveAll(static c => c.IsCancelled);
    }

    private static void Invoke(DelayedCall call)
    {
        if (call.Owner.IsDestroyed)
        {
            call.Cancel();
            return;
        }
        try
        {
            call.Method.Invoke(call.Owner, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Delayed call {call.Owner.GetType().Name}.{call.MethodName} on '{call.Owner.sceneObject.name}' threw");
        }
    }
}
