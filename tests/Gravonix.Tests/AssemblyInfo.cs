// The game keeps its live level state in statics, as a running application does; tests that run
// the game therefore take turns.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
