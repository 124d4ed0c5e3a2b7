using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Npgsql;
using Risultato.Contract;
using Risultato.Server.Services;
using Risultato.ServerKillTest;

namespace Risultato.Server.Tests;

/// <summary>Instances on one PostgreSQL database never drift apart: not for a late commit, not after a long pause.</summary>
public sealed class DriftTests
{
    private static async Task Eventually(Func<Task<bool>> done, TimeSpan within, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(clock.Elapsed < within, what);
            await Task.Delay(50);
        }
    }

    [Theory, Postgres]
    public async Task ACommitThatLandsLongAfterALaterOneReachesEveryInstance(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, instances: 2);
        var (one, two) = (d[0], d[1]);
        var ada = await one.NewPlayerAsync("Ada");
        var bob = await two.NewPlayerAsync("Bob");
        Assert.True(PlayerIds.TryParse(ada.Id, out long adaId));

        // Ada's submission draws its change number, then waits at its idempotency record: the test holds that
        // key in a transaction of its own, as a stalled commit would hold her whole transaction.
        await using var blocker = new NpgsqlConnection(d.Database!.ConnectionString);
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand("INSERT INTO submissions (player_id, submission_id, board, score, received_at) VALUES (@p, 'late', 'points', 0, 0)", blocker, hold))
        {
            cmd.Parameters.AddWithValue("p", adaId);
            await cmd.ExecuteNonQueryAsync();
        }
        var late = one.SubmitAsync(ada.Token, Deployment.Day, 500, "late");
        await Task.Delay(300);
        Assert.False(late.IsCompleted);

        // A later change commits first and is seen everywhere; the clock runs far past any wait for a gap.
        await two.SubmitOkAsync(bob, Deployment.Day, 100);
        for (int i = 0; i < 5; i++)
        {
            d.Clock.Advance(TimeSpan.FromSeconds(15));
            await Task.Delay(150);
        }
        await Eventually(async () => await one.RankAsync(Deployment.Day, bob.Id) is not null, TimeSpan.FromSeconds(5), "Bob on instance one");

        await hold.RollbackAsync();
        Assert.Equal(HttpStatusCode.OK, (await late).StatusCode);
        foreach (var s in new[] { one, two })
            await Eventually(async () => await s.RankAsync(Deployment.Day, ada.Id) == new RankResponse(1, 500, 2), TimeSpan.FromSeconds(5), "Ada's late total");
    }

    [Theory, Postgres]
    public async Task AnInstancePausedPastTheLogsRetentionCatchesUpDeletionsIncluded(Engine engine)
    {
        // A pack's board: the processes run on the real clock, and claimed scores go to runs and days only.
        const string Run = "challenge-4";
        Assert.Equal(Engine.Postgres, engine);
        await using var db = await PostgresDatabase.CreateAsync();
        string dll = ServerProcess.Locate();
        string[] args = ["--db", db.ConnectionString, "--log-retention-seconds", "2", "--rate-per-address", "0", "--rate-per-player", "0"];
        await using var one = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args);
        await using var two = await ServerProcess.StartAsync(dll, ServerProcess.FreePort(), args);
        using var a = new HttpClient { BaseAddress = one.Address };
        using var b = new HttpClient { BaseAddress = two.Address };

        async Task<(string Id, string Token)> NewPlayer(string name)
        {
            var created = (await (await a.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest))
                .Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse))!;
            var token = (await (await a.PostAsJsonAsync(Routes.Tokens, new TokenRequest(created.Id, created.Secret), ContractJson.Default.TokenRequest))
                .Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!.Token;
            return (created.Id, token);
        }
        Task<HttpResponseMessage> Send(HttpMethod method, string path, string token, HttpContent? body = null)
        {
            var m = new HttpRequestMessage(method, path) { Content = body };
            m.Headers.Authorization = new("Bearer", token);
            return a.SendAsync(m);
        }
        async Task<string[]> Names(HttpClient c) =>
            (await c.GetFromJsonAsync(Routes.TopOf(Run, 10), ContractJson.Default.BoardPage))!.Entries.Select(e => e.Name).ToArray();

        var ada = await NewPlayer("Ada");
        await Send(HttpMethod.Post, Routes.ScoresOf(Run), ada.Token, JsonContent.Create(new SubmitScoreRequest(300, "a1"), ContractJson.Default.SubmitScoreRequest));
        await Eventually(async () => (await Names(b)).SequenceEqual(["Ada"]), TimeSpan.FromSeconds(5), "Ada on instance two");

        using (var stop = Process.Start("kill", ["-STOP", two.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await stop.WaitForExitAsync();
        try
        {
            // While two sleeps: a new leader, Ada's account erased, and the log pruned behind the live instance.
            var cy = await NewPlayer("Cy");
            await Send(HttpMethod.Post, Routes.ScoresOf(Run), cy.Token, JsonContent.Create(new SubmitScoreRequest(900, "c1"), ContractJson.Default.SubmitScoreRequest));
            Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, Routes.Me, ada.Token)).StatusCode);
            await using (var c = new NpgsqlConnection(db.ConnectionString))
            {
                await c.OpenAsync();
                await Eventually(async () =>
                {
                    await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM changes", c);
                    return (long)(await count.ExecuteScalarAsync())! == 0;
                }, TimeSpan.FromSeconds(10), "the log pruned");
            }
        }
        finally
        {
            using var cont = Process.Start("kill", ["-CONT", two.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            await cont.WaitForExitAsync();
        }
        await Eventually(async () => (await Names(b)).SequenceEqual(["Cy"]), TimeSpan.FromSeconds(5), "instance two caught up");
        Assert.Equal(HttpStatusCode.NotFound, (await b.GetAsync(Routes.RankOf(Run, ada.Id))).StatusCode);
    }
}
