// Each test makes its own server on a port of its own over its own data folder, and the server keeps
// nothing in statics: the test classes run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
