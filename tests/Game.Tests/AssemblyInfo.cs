// A process holds one running runtime at a time (Runtime.Current), and the game keeps
// application-wide statics (hubs, singletons) that every new runtime resets, so one game runs at a
// time; the assemblies themselves run side by side, each in its own process.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
