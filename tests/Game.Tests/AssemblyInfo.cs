// The game keeps application-wide statics (hubs, singletons), so one game runs at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
