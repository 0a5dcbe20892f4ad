// The world and the log sinks are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
