using Xunit.Abstractions;
using Xunit.Sdk;

namespace Risultato.Tests;

/// <summary>
/// Starts the test collections that take longest first, so the run is not left waiting at the end for
/// one of them: the real-window tests, the kill tests (which start hundreds of processes), then every
/// other collection in xunit's usual order.
/// </summary>
public sealed class LongestFirst : ITestCollectionOrderer
{
    public const string TypeName = "Risultato.Tests.LongestFirst";
    public const string AssemblyName = "Risultato.Tests";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = testCollections.ToList();
        return all.OrderBy(Rank).ThenBy(all.IndexOf);
    }

    private static int Rank(ITestCollection collection) =>
        collection.DisplayName.Contains(".Window.", StringComparison.Ordinal) || collection.DisplayName.Contains("WindowTests", StringComparison.Ordinal) ? 0
        : collection.DisplayName.Contains("KillTests", StringComparison.Ordinal) ? 1
        : 2;
}
