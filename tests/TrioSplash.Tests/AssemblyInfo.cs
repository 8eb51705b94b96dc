// The game's services are per-process singletons (as the game itself uses them), so test classes
// run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
