// The engine's state (scene, time, input) is process-wide: tests that step it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
