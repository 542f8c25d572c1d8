// One host at a time: the engine's current host, its screen, input, preferences and log are statics of
// the engine, and most tests here make a host. Run in parallel they step on each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
