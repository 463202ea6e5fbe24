// The engine keeps one active scene, one clock and one input state; tests share them, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
