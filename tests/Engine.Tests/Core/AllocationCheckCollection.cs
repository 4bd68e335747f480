namespace Engine.Tests.Core;

/// <summary>
/// Classes with allocation checks run alone: the per-thread allocation counter must see only the frames
/// under test, not work that parallel tests happen to run on the same pool thread.
/// </summary>
[CollectionDefinition(nameof(AllocationCheckCollection), DisableParallelization = true)]
public sealed class AllocationCheckCollection;
