// The game's entry points are class-wide by contract and read EngineRuntime.Current, which is process-wide until the engine keeps it per flow; then this line goes.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
