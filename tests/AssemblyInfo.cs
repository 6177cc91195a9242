// The two services keep their shared instance in a class-wide field, as the game expects, so tests that
// create services must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
