// The engine's world and the debug log are process-wide: cases run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
