// Every test here drives a Runtime, and only one runtime may live in a process at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
