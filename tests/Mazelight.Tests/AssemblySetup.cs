// The engine and the game's managers are reached through class-wide slots, as in a running game,
// so tests run one at a time.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
