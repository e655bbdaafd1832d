// The save record and the data folder are process-wide: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
