// The launcher's models, the engine loop, storage folders and preferences are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
