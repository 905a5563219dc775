// Outside all frames the current host is the one made last in the process, and many tests call their
// host's objects from outside its frames, so tests of this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
