// Singletons, class-wide settings and the log are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
