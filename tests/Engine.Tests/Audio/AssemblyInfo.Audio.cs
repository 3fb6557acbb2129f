// Only one runtime may live in a process, and the audio tests each make one.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
