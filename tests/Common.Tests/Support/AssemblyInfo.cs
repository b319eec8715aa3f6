// The engine log and its main-thread binding are process-wide; tests that capture them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
