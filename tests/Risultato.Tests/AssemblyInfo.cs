// The engine's single-instance components are reached through static accessors, one scene at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
