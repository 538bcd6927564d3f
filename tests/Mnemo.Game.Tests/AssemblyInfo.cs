// Whole games run side by side: each engine keeps its own singletons and static events' listeners,
// and every game is driven frame by frame by its own test, whatever the machine's load.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
