// The log sinks, the current preference store and the game-wide record are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
