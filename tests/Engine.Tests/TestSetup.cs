// Engine state (scene, clock, input) is process-wide, as in the game itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
