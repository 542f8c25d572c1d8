// One window at a time: raylib keeps a single window per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
