// The engine host is class-wide (one runs at a time), so test classes must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
