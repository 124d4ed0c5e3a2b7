using Microsoft.Extensions.Configuration;
using Risultato.Contract;
using Risultato.Server.Ranking;

namespace Risultato.Server.Tests;

public sealed class LogPruningTests
{
    /// <summary>
    /// A log pruned to its last row is empty; a position read from it must still stand past the pruned rows,
    /// or an instance that loads or reloads then finds the log pruned past it and reloads again and again
    /// (throwing away what it applied meanwhile).
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task APositionTakenFromAWhollyPrunedLogIsPastThePrunedRows(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        await s.PlayRunAsync(ada, Deployment.Board, 10, d.Clock);
        await s.PlayRunAsync(ada, Deployment.Board, 20, d.Clock);
        await s.PlayRunAsync(ada, Deployment.Board, 30, d.Clock);

        await using var store = ServerApp.CreateStore(ServerOptions.From(new ConfigurationBuilder().AddInMemoryCollection(
            new Dictionary<string, string?> { ["data-dir"] = d.DataDirectory, ["db"] = d.Database?.ConnectionString }).Build()));
        long last = (await store.PositionAsync(CancellationToken.None)).Seq;
        Assert.True(last >= 4);
        long future = d.Clock.GetUtcNow().AddHours(1).ToUnixTimeMilliseconds();
        await store.PruneAsync(future, future, 0, CancellationToken.None);
        var read = await store.ReadLogAsync(LogPosition.Start, 100, CancellationToken.None);
        Assert.Empty(read.Changes);
        Assert.Equal(last, read.PrunedSeq);
        Assert.True((await store.PositionAsync(CancellationToken.None)).Seq >= read.PrunedSeq);

        // A new instance on that log serves a new score at once and keeps it.
        var again = await d.RestartAsync(0);
        await again.PlayRunAsync(ada, Deployment.Board, 40, d.Clock);
        for (int i = 0; i < 10; i++)
        {
            Assert.Equal(40, (await again.RankAsync(Deployment.Board, ada.Id))!.Score);
            await Task.Delay(20);
        }
    }
}
