// Globals, the sound manager and the shuffle's generator are process-wide, as in the game.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
