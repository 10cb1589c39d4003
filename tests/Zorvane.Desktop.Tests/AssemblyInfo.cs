// Tests drive engine statics (the current scene, input, time): never in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
