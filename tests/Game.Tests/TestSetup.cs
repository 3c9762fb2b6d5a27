// Engine state (scene, clock, store, random) is process-wide, as in the game itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
