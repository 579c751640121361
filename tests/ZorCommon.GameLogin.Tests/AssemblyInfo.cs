// The engine's main loop, log and clocks, the network facade and the account state are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
