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
    private static async Task Eventually(Func<Task<bool>> done, TimeSpan within, string what, Func<string>? seen = null)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(clock.Elapsed < within, seen is null ? what : $"{what}: {seen()}");
            await Task.Delay(50);
        }
    }

    /// <summary>Whether another session of the database waits for a lock (the held entry) right now.</summary>
    private static async Task<bool> WaitingOnALockAsync(NpgsqlConnection c)
    {
        await using var cmd = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE wait_event_type = 'Lock' AND datname = current_database()", c);
        return (long)(await cmd.ExecuteScalarAsync())! > 0;
    }

    [Theory, Postgres]
    public async Task ACommitThatLandsLongAfterALaterOneReachesEveryInstance(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, instances: 2);
        var (one, two) = (d[0], d[1]);
        var ada = await one.NewPlayerAsync("Ada");
        var bob = await two.NewPlayerAsync("Bob");
        Assert.True(PlayerIds.TryParse(ada.Id, out long adaId));

        // Ada's last answer of a run draws its change number, then waits at her board entry: the test holds that
        // key in a transaction of its own, as a stalled commit would hold her whole transaction.
        await using var blocker = new NpgsqlConnection(d.Database!.ConnectionString);
        await blocker.OpenAsync();
        await using var hold = await blocker.BeginTransactionAsync();
        await using (var cmd = new NpgsqlCommand("INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('challenge-4', @p, 0, 0, 0)", blocker, hold))
        {
            cmd.Parameters.AddWithValue("p", adaId);
            await cmd.ExecuteNonQueryAsync();
        }
        var adas = await one.StartRunOkAsync(ada, 4);
        var late = one.AnswerRunAsync(ada.Token, adas.RunId, Instance.RightAnswers(adas, 20));
        await Eventually(async () => await WaitingOnALockAsync(blocker), TimeSpan.FromSeconds(30), "Ada's answer waiting at her entry");
        Assert.False(late.IsCompleted);
        d.Clock.Advance(TimeSpan.FromSeconds(1)); // Bob's equal run comes later: Ada's ranks first

        // A later change commits first and is seen everywhere; the clock runs far past any wait for a gap. Bob's run
        // ends a second after Ada's answers: on the same instant the tie would go by the players' random ids.
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        await two.PlayRunAsync(bob, "challenge-4", 1000, d.Clock);
        for (int i = 0; i < 5; i++)
        {
            d.Clock.Advance(TimeSpan.FromSeconds(15));
            await Task.Delay(150);
        }
        await Eventually(async () => await one.RankAsync("challenge-4", bob.Id) is not null, TimeSpan.FromSeconds(5), "Bob on instance one");

        await hold.RollbackAsync();
        var lateAnswer = await late;
        Assert.True(lateAnswer.StatusCode == HttpStatusCode.OK, await lateAnswer.Content.ReadAsStringAsync());
        Assert.Equal(new RunStateResponse(20, 1000, true), await lateAnswer.Content.ReadFromJsonAsync(ContractJson.Default.RunStateResponse));
        foreach (var s in new[] { one, two })
        {
            RankResponse? seen = null;
            await Eventually(async () => (seen = await s.RankAsync("challenge-4", ada.Id)) == new RankResponse(1, 1000, 2), TimeSpan.FromSeconds(5),
                "Ada's late run on instance " + (s == one ? "one" : "two"), () => seen?.ToString() ?? "not ranked");
        }
    }

    [Theory, Postgres]
    public async Task AnInstancePausedPastTheLogsRetentionCatchesUpDeletionsIncluded(Engine engine)
    {
        // A pack's board: the processes run on the real clock, so every run is played whole (it closes at its last answer).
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

        async Task FullRun(string token)
        {
            var run = (await (await Send(HttpMethod.Post, Routes.Runs, token, JsonContent.Create(new StartRunRequest(4), ContractJson.Default.StartRunRequest)))
                .Content.ReadFromJsonAsync(ContractJson.Default.RunResponse))!;
            var answers = new RunAnswersRequest([.. run.Quizzes.Select(q => new RunAnswer(q, Levels.Answer(q)))]);
            var state = await (await Send(HttpMethod.Post, Routes.RunAnswersOf(run.RunId), token, JsonContent.Create(answers, ContractJson.Default.RunAnswersRequest)))
                .Content.ReadFromJsonAsync(ContractJson.Default.RunStateResponse);
            Assert.Equal(new RunStateResponse(20, 1000, true), state);
        }

        var ada = await NewPlayer("Ada");
        await FullRun(ada.Token);
        await Eventually(async () => (await Names(b)).SequenceEqual(["Ada"]), TimeSpan.FromSeconds(5), "Ada on instance two");

        using (var stop = Process.Start("kill", ["-STOP", two.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await stop.WaitForExitAsync();
        try
        {
            // While two sleeps: a new leader, Ada's account erased, and the log pruned behind the live instance.
            var cy = await NewPlayer("Cy");
            await FullRun(cy.Token);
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
