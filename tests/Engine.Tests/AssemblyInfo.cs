// EngineRuntime.Current is class-wide, so tests that create runtimes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
