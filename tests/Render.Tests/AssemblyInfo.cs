// The tests drive the process-wide current world and one test window; run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
