// The game keeps process-wide state (singletons, channels), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
