// Whole games run one after another: the game's singletons and static events belong to one engine at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
