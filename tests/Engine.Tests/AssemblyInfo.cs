// The log sinks and EventSystem.Current are process-wide, so engine tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
