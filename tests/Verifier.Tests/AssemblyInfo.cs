// A re-run uses the game's process-wide state, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
