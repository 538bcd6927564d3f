// The game's holders are static singletons: tests that run whole games run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
