// Scene tests share the process-wide current engine, so they never run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
