// The game's behaviours reach each other through class-wide instances, as the game is built;
// scenes of two tests must never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
