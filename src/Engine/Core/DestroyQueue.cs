/*
 * Holds objects until the host flushes at the end of a frame: due delayed entries join the queued
 * list, which is then swapped out and destroyed in order.
 */
namespace Engine;

/// <summary>Objects marked with Destroy, destroyed together at the end of the frame (delayed ones once due).</summary>
internal sealed class DestroyQueue
{
    private List<EngineObject> _queued = new();
    private List<EngineObject> _processing = new();
    private readonly List<(EngineObject Target, long DueTicks)> _delayed = new();
    private readonly Timing.FrameClock _clock;

    public DestroyQueue(Timing.FrameClock clock)
    {
        _clock = clock;
    }

    public void Queue(EngineObject target) => _queued.Add(target);

    /// <summary>
    /// Leaves IsDestroyQueued unset, so a plain Destroy can still take the target sooner.
    /// </summary>
    public void QueueDelayed(EngineObject target, long delayTicks) => _delayed.Add((target, _clock.TimeTicks + delayTicks));

    /// <summary>Destroys what was queued; objects queued by OnDestroy hooks during this run go next frame.</summary>
    public void Flush()
    {
        if (_delayed.Count > 0)
            MoveDueDelayed();
        if (_queued.Count == 0)
            return;
        (_processing, _queued) = (_queued, _processing);
        // Hooks that call Destroy add to the other list, so this enumeration stays valid.
        foreach (var target in _processing)
        {
            target.IsDestroyQueued = false;
            try
            {
                EngineObject.DestroyImmediate(target);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Destroying '{target.name}' failed");
            }
        }
        _processing.Clear();
    }

    private void MoveDueDelayed()
    {
        var now = _clock.TimeTicks;
        // Runs backwards so RemoveAt shifts only visited entries; targets due together are
        // therefore queued last-added first.
        for (var i = _delayed.Count - 1; i >= 0; i--)
        {
            var (target, due) = _delayed[i];
            if (due > now)
                continue;
            _delayed.RemoveAt(i);
            // Drops targets already destroyed or queued; of two due entries for one object, the
            // second stops here.
            if (!target.IsAbsent() && !target.IsDestroyQueued)
            {
                target.IsDestroyQueued = true;
                _queued.Add(target);
            }
        }
    }
}
