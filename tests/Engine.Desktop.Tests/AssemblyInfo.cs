// One window and one world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
