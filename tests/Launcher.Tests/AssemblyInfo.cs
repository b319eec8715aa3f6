// The launcher keeps process-wide state (settings, version tables, preferences, the content URL).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
