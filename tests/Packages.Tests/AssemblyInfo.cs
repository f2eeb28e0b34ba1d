// The package registry and the engine runtime are class-wide, as in the shell, so test classes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
