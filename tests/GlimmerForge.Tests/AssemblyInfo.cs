// The engine's main loop, log and clocks are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
