// Tests run worlds, which share the engine's current world and clock.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
