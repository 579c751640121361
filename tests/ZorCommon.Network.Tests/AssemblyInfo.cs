// The engine's main loop, log and clocks and the network facade are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
