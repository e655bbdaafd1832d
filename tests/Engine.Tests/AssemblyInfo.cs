// Worlds, the clock and the preference store are process-wide: tests that run them take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
