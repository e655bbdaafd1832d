// Runs of the game share the process-wide world and data folder: they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
