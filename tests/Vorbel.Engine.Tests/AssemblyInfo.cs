// The engine host is class-wide (one runs at a time), so tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
