// The engine's state is global to the process (one player at a time), so tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
