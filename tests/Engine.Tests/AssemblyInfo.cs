// One run and one host at a time: the engine's state is its current run's (EngineRun.Current) and its
// current host's, and there is one of each per process, as the program has. A test begins a fresh run
// or makes a host, which ends the run or host of any test running beside it: run in parallel, the
// suite does not finish.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
