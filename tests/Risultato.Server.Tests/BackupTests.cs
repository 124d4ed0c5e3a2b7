using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class BackupTests
{
    [Theory, Sqlite, Postgres]
    public async Task ABackupTakenUnderLoadRestoresAndServesEveryEarlierAcknowledgedTotal(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var players = new List<Player>();
        for (int i = 0; i < 8; i++) players.Add(await s.NewPlayerAsync("W" + i));
        var acknowledged = new ConcurrentDictionary<string, long>();
        using var stop = new CancellationTokenSource();
        var writers = players.Select(p => Task.Run(async () =>
        {
            for (int level = 1; !stop.IsCancellationRequested && level <= Levels.Catalogue.LevelCount; level++)
                acknowledged[p.Id] = (await s.CompleteOkAsync(p, level)).Total;
        })).ToArray();
        while (acknowledged.Values.Sum() < 200) await Task.Delay(10);

        string file = Path.Combine(d.DataDirectory, "..", Path.GetFileName(d.DataDirectory) + ".backup");
        var before = new Dictionary<string, long>(acknowledged);
        var (code, said) = await ModerationTests.CliText(d, "backup", file);
        // The writers never stop for the backup: their totals go on growing past what they were when it began
        // (a small database is copied in one step, often faster than the next write, so this is not asked of
        // the backup's own moments).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (acknowledged.Values.Sum() <= before.Values.Sum() && clock.Elapsed < TimeSpan.FromSeconds(30)) await Task.Delay(10);
        long afterBackup = acknowledged.Values.Sum();
        stop.Cancel();
        await Task.WhenAll(writers);
        Assert.True(code == 0, said);
        Assert.True(afterBackup > before.Values.Sum(), "the writes went on beside the backup");
        Assert.Equal(1, (await ModerationTests.CliText(d, "backup", file)).Code); // never over an existing file

        // Restored into a fresh folder or database: a new service there has every total acknowledged before.
        string dir = Directory.CreateTempSubdirectory("risultato-restore-").FullName;
        await using var fresh = engine == Engine.Postgres ? await PostgresDatabase.CreateAsync() : null;
        string[] where = fresh is not null ? ["--db", fresh.ConnectionString] : ["--data-dir", dir];
        using (var output = new StringWriter())
            Assert.True(await Admin.AdminCli.RunAsync(["restore", file, .. where], output, output) == 0, output.ToString());
        using (var output = new StringWriter())
            Assert.Equal(1, await Admin.AdminCli.RunAsync(["restore", file, .. where], output, output)); // not into a used one

        var app = ServerApp.Build(["--urls", "http://127.0.0.1:0", "--rate-per-address", "0", "--rate-per-player", "0", .. where],
            b => b.Services.AddSingleton<TimeProvider>(d.Clock));
        await app.StartAsync();
        await using (var restored = new Instance(app, new Uri(app.Urls.First())))
        {
            await restored.WaitReadyAsync();
            foreach (var p in players)
            {
                var standing = await restored.RankAsync(Boards.Points, p.Id);
                Assert.NotNull(standing);
                Assert.InRange(standing.Score, before.GetValueOrDefault(p.Id), acknowledged[p.Id]);
            }
            // Its accounts work: a token and the next level paid.
            var token = await restored.TokenAsync(players[0].Id, players[0].Secret);
            int next = (await restored.ProgressAsync(players[0] with { Token = token })).LastCompletedLevel + 1;
            Assert.Equal(HttpStatusCode.OK, (await restored.CompleteAsync(token, next, Levels.Answer(next), 10)).StatusCode);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
        File.Delete(file);
    }
}
