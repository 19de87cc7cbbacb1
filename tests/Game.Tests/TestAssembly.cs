// The game keeps one global generator seed and static `instance` singletons, exactly as both
// clients of a match rely on; tests in this assembly therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
