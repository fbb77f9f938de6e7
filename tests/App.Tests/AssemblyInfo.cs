// The engine context and the game's singletons are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
