/*
 * Carries the target and timing of one call; DelayedCallRunner compares DueTicks with its clock
 * and moves it on for repeating calls.
 */
using System.Reflection;

namespace Engine.Tasks;

/// <summary>One call scheduled by name on a behaviour (<see cref="Behaviour.ScheduleCall"/>).</summary>
internal sealed class DelayedCall
{
    public DelayedCall(Behaviour owner, string methodName, MethodInfo method, long dueTicks, bool repeating, long intervalTicks)
    {
        Owner = owner;
        MethodName = methodName;
        Method = method;
        DueTicks = dueTicks;
        Repeating = repeating;
        IntervalTicks = intervalTicks;
    }

    public Behaviour Owner { get; }
    public string MethodName { get; }
    public MethodInfo Method { get; }
    public long DueTicks { get; set; }
    public bool Repeating { get; }
    public long IntervalTicks { get; }
    public bool IsCancelled { get; private set; }

    public void Cancel()
    {
        if (IsCancelled)
            return;
        IsCancelled = true;
        // Only the owner's list shrinks here; the runner's list keeps the entry until RunFrame
        // removes cancelled calls, so its index loop is not disturbed.
        Owner.Calls?.Remove(this);
    }
}
