// The toolkit runs on one main thread and its fills share class-wide scratch corners, as the
// engine's current runtime is class-wide too, so tests run one at a time like frames do.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
