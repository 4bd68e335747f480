namespace Engine.Tests.Platform;

/// <summary>
/// Tests that change process-wide engine state (screen, application, log level) run alone,
/// after the parallel tests, so nothing else observes their temporary values.
/// </summary>
[CollectionDefinition(nameof(GlobalStateCollection), DisableParallelization = true)]
public sealed class GlobalStateCollection;
