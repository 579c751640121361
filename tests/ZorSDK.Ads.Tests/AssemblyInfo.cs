// The engine's main loop, log, resources and the ad client are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
