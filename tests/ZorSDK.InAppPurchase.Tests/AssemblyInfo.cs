// The engine's main loop, log, clocks and dispatchers are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
