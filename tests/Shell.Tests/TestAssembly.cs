// The shell keeps class-wide state (endpoints, the shared text table, the current runtime), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
