// Game tests share the game's static instances, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
