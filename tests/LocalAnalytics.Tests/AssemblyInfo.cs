// Several tests listen to the engine's log, whose sinks are process-wide, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
