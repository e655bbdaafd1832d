// Managers are reached through static accessors: tests that run worlds take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
