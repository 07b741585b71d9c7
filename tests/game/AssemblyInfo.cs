// The engine world is process-wide state; tests build their own world one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
