// One app window at a time: the journeys share the app's usual loopback ports and the machine's CPU.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
