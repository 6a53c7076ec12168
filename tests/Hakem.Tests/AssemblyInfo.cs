// Globals, the sound manager and the shuffle's generator are process-wide, as in the game.
// The runner still picks a new order of the test classes every run, so whatever builds a table or
// a session (TableRig, Rig, ViewTable, MatchRunner) starts from Globals.Reset() and a shuffle
// generator of its own rather than from what the class before left.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
