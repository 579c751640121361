// The engine, the backend client and the payment manager are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
