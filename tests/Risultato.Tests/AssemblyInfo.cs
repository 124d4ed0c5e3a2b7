// Every test builds its own scenes, data directories and asset folders: test classes run side by side,
// the longest first.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
[assembly: TestCollectionOrderer(Risultato.Tests.LongestFirst.TypeName, Risultato.Tests.LongestFirst.AssemblyName)]
