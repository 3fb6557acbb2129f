// A process holds one Runtime at a time, and the log sinks and the trace are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
