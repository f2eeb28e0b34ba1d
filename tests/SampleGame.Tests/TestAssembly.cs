// The engine's current runtime and the shell's and game's class-wide state are shared, so the tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
