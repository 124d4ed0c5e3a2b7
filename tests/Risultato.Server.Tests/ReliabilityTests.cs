/*
 * Checks that scores survive a database outage and that several server instances on one database
 * show the same boards. The first test makes the database unavailable, sends answers that must be
 * refused, restores it and repeats them. The second plays through two instances in turn and
 * compares their boards. Instances learn of each other's changes with a delay, so Agree and
 * Eventually poll in real time before a result is judged, while d.Clock sets the time the runs
 * see.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class ReliabilityTests
{
    [Theory, Sqlite, Postgres]
    public async Task WhileTheDatabaseIsDownWritesAnswer503AndTheServiceRecoversByItself(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        await s.PlayRunAsync(ada, Deployment.Board, 100, d.Clock);
        var run = await s.StartRunOkAsync(ada, 0);
        var answers = Instance.RightAnswers(run, 15);

        SqliteConnection? locker = null;
        // The two engines fail in different ways, a stopped server or a locked file, but the
        // client must see the same 503.
        if (engine == Engine.Postgres) await d.Database!.TakeDownAsync();
        else
        {
            // Another process holding the write lock: the embedded database is busy for everyone else.
            locker = new SqliteConnection($"Data Source={Path.Combine(d.DataDirectory, "risultato.db")};Pooling=False");
            locker.Open();
            using var cmd = locker.CreateCommand();
            cmd.CommandText = "BEGIN EXCLUSIVE";
            // The transaction is left open on purpose. It holds the lock until the connection
            // closes, and Pooling=False makes that close real instead of handing the connection
            // back to a pool still open.
            cmd.ExecuteNonQuery();
        }

        var refused = await s.AnswerRunAsync(ada.Token, run.RunId, answers);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter);
        Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("Exception", await refused.Content.ReadAsStringAsync());
        // Readiness during the outage is checked for Postgres alone; the locked SQLite file makes
        // no claim about it here.
        if (engine == Engine.Postgres) Assert.Equal(HttpStatusCode.ServiceUnavailable, (await s.Http.GetAsync(Routes.Ready)).StatusCode);
        // Reads come from memory and keep answering.
        Assert.Equal(new RankResponse(1, 100, 1), await s.RankAsync(Deployment.Board, ada.Id));

        // Closing the locker rolls its transaction back and frees the file. The server is not
        // restarted on either engine, so it must recover with its own connections.
        if (locker is not null) { locker.Close(); locker.Dispose(); }
        else await d.Database!.BringUpAsync();

        // The client's retry of the refused answers now lands, once.
        Assert.Equal(new RunStateResponse(15, 150, false), await s.AnswerRunOkAsync(ada, run.RunId, answers));
        // The same answers once more leave 15 right and 150 points: a quiz already answered is not
        // paid twice.
        Assert.Equal(new RunStateResponse(15, 150, false), await s.AnswerRunOkAsync(ada, run.RunId, answers));
        // One millisecond past the answer window, so the next read of the state finds the run
        // closed and its score on the board.
        d.Clock.Advance(TimeSpan.FromMilliseconds(Risultato.Rulebook.RunRules.AnswerWindowMilliseconds(run.Seconds) + 1));
        Assert.Equal(new RunStateResponse(15, 150, true), await s.RunStateAsync(ada, run.RunId));
        // 150 replaces the earlier 100 as Ada's best, and the board still holds one player.
        Assert.Equal(new RankResponse(1, 150, 1), await s.RankAsync(Deployment.Board, ada.Id));
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.Ready)).StatusCode);
        var bob = await s.NewPlayerAsync("Bob");
        await s.PlayRunAsync(bob, Deployment.Board, 10, d.Clock);
        Assert.Equal(2, (await s.TopAsync(Deployment.Board)).Size);
    }

    [Theory, Postgres]
    public async Task TwoInstancesOnOneDatabaseAgreeOnRanksAndTies(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, instances: 2);
        var (one, two) = (d[0], d[1]);
        var players = new List<Player>();
        for (int i = 0; i < 6; i++) players.Add(await (i % 2 == 0 ? one : two).NewPlayerAsync("P" + i));
        // Ties on both instances: equal scores, played in turn through either one.
        for (int i = 0; i < players.Count; i++)
        {
            // Each player is created on one instance and plays on the other, so accounts must be
            // visible across both. At 50 a quiz, 500 is 10 right answers and 800 is 16.
            await (i % 2 == 0 ? two : one).PlayRunAsync(players[i], Runs, i < 3 ? 500 : 800, d.Clock);
            d.Clock.Advance(TimeSpan.FromMilliseconds(5));
        }
        await Agree(one, two, players.Count);
        var top = await one.TopAsync(Runs);
        // The 800s come before the 500s. Within a tie the earlier score leads, which the 5 ms
        // steps of the clock decide: P3 before P4 before P5.
        Assert.Equal(new[] { "P3", "P4", "P5", "P0", "P1", "P2" }, top.Entries.Select(e => e.Name));

        // Both instances use the one signing key kept in the database.
        var token = await two.TokenAsync(players[0].Id, players[0].Secret);
        await one.PlayRunAsync(players[0] with { Token = token }, Runs, 900, d.Clock);
        // The run was played on one, so two may show the old 800 for a moment. The size stays 6
        // because a better score replaces the player's entry.
        Assert.Equal(new RankResponse(1, 900, 6), await Eventually(() => two.RankAsync(Runs, players[0].Id), r => r?.Score == 900));

        // Concurrent full runs through both (each closes at its last answer): every one counted on both instances.
        var more = new List<Player>();
        for (int i = 0; i < 20; i++) more.Add(await one.NewPlayerAsync("Q" + i));
        await Task.WhenAll(more.Select((p, i) => (i % 2 == 0 ? one : two).PlayRunAsync(p, Runs, 1000, d.Clock)));
        await Agree(one, two, players.Count + more.Count);

        // A third instance starting later loads the same board.
        var three = await d.AddInstanceAsync();
        Assert.Equal(await Json(one), await Json(three));
    }

    /// <summary>The board of the runs played here (50 a quiz).</summary>
    private const string Runs = "challenge-4";

    private static async Task<string> Json(Instance s) => await s.Http.GetStringAsync(Routes.TopOf(Runs, 100));

    /// <summary>
    /// Waits up to ten real seconds for both instances to show the same top 100. Equal text is not
    /// enough, as both could lag behind equally, so the board must also have reached the expected
    /// size.
    /// </summary>
    private static async Task Agree(Instance a, Instance b, int size)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            string x = await Json(a), y = await Json(b);
            if (x == y && (await a.TopAsync(Runs)).Size == size) return;
            if (DateTime.UtcNow > deadline) Assert.Fail($"the instances disagree:\n{x}\n{y}");
            await Task.Delay(20);
        }
    }

    private static async Task<T> Eventually<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            var v = await read();
            // At the deadline the last value is returned instead of throwing, so the caller's
            // assertion fails with the value actually seen.
            if (done(v) || DateTime.UtcNow > deadline) return v;
            await Task.Delay(20);
        }
    }
}
