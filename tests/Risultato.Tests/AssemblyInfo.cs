// Every test builds its own scenes, data directories and asset folders: test classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
