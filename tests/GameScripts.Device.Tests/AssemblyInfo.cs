// The engine's main loop, log, app information and Java classes are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
