// The engine keeps one active scene and one clock, as a game does: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
