// Engine tests drive the process-wide current world; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
