// The game client's cases drive the engine, which keeps one active scene and one clock: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
