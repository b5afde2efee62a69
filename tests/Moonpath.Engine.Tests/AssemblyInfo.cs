// The engine is one per process (a game has one main thread), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
