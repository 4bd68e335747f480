namespace Engine.Timing;

/// <summary>A monotonic clock in <see cref="TimeSpan"/> ticks (100 ns), counted from an arbitrary origin.</summary>
public interface IClock
{
    long NowTicks { get; }
}
