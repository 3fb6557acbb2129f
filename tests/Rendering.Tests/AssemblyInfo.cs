// A process holds one running runtime at a time (Runtime.Current), and the renderers read theirs
// through it; the assemblies themselves run side by side, each in its own process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
