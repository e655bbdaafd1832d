// Worlds share static state (the current world, time), so tests that run them take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
