// A process holds one runtime at a time, and the live renderer lists are per process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
