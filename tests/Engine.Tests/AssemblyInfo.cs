// A process holds one running runtime at a time (Runtime.Current), and the log sinks and the trace
// are process-wide; the assemblies themselves run side by side, each in its own process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
