/*
 * Checks ranked boards over HTTP, from the runs that earn a score to the pages and ranks read
 * back. Each test starts its own deployment on the given engine, creates players on instance 0 and
 * reads the boards through that instance. Order matters: the deployment's clock is moved by hand,
 * so the moments at which scores are reached, and the end of a run's answer window, depend on when
 * a test advances it. One test covers ranking and paging, one refuses scores sent directly, and
 * one sends answers in parallel and compares the board across a restart.
 */
using System.Net;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class BoardTests
{
    [Theory, Sqlite, Postgres]
    public async Task RanksAreExactAndTiesGoToWhoeverReachedTheScoreFirst(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        var cy = await s.NewPlayerAsync("Cy");
        var dee = await s.NewPlayerAsync("Dee");

        // Bob scores before Ada although Ada's account is older, so a tie settled by account order
        // instead of by time would put them the wrong way round below.
        await s.PlayRunAsync(bob, Deployment.Board, 100, d.Clock);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        await s.PlayRunAsync(ada, Deployment.Board, 100, d.Clock);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new RankResponse(1, 150, 3), await s.PlayRunAsync(cy, Deployment.Board, 150, d.Clock));
        Assert.Equal(new RankResponse(4, 20, 4), await s.PlayRunAsync(dee, Deployment.Board, 20, d.Clock));

        // A worse run never lowers the board, and a run as good keeps the time of the first.
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        // Ada has reached 100 since Bob did, so if either run replaced Bob's time he would drop to
        // rank 3 behind her.
        Assert.Equal(new RankResponse(2, 100, 4), await s.PlayRunAsync(bob, Deployment.Board, 60, d.Clock));
        Assert.Equal(new RankResponse(2, 100, 4), await s.PlayRunAsync(bob, Deployment.Board, 100, d.Clock));

        var top = await s.TopAsync(Deployment.Board, 10);
        Assert.Equal(4, top.Size);
        Assert.Equal(new[] { (1L, "Cy", 150L), (2, "Bob", 100), (3, "Ada", 100), (4, "Dee", 20) },
            top.Entries.Select(e => (e.Rank, e.Name, e.Score)));
        // The cursor is a rank: after 2 gives ranks 3 and 4, and after 4, the board's size, gives
        // an empty page.
        Assert.Equal(new[] { "Ada", "Dee" }, (await s.TopAsync(Deployment.Board, 2, after: 2)).Entries.Select(e => e.Name));
        Assert.Empty((await s.TopAsync(Deployment.Board, 10, after: 4)).Entries);

        // One neighbour on each side: Ada at rank 3 gets ranks 2 to 4. Cy at rank 1 has nobody
        // above, and the page is not filled up with an extra row from below.
        var around = await Get(s, Routes.AroundOf(Deployment.Board, ada.Id, 1));
        Assert.Equal(new[] { "Bob", "Ada", "Dee" }, around.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "Cy", "Bob" }, (await Get(s, Routes.AroundOf(Deployment.Board, cy.Id, 1))).Entries.Select(e => e.Name));

        // Overtaking moves everyone below down by one.
        d.Clock.Advance(TimeSpan.FromSeconds(10));
        // Dee goes from 20 to 200 and replaces the old entry, so the size stays 4 while Ada moves
        // from rank 3 to 4.
        Assert.Equal(new RankResponse(1, 200, 4), await s.PlayRunAsync(dee, Deployment.Board, 200, d.Clock));
        Assert.Equal(new RankResponse(4, 100, 4), await s.RankAsync(Deployment.Board, ada.Id));

        // Limits of 0 and 101 for the top, 51 for the neighbours and a negative cursor are refused
        // as malformed, not clamped.
        foreach (var bad in new[] { Routes.TopOf(Deployment.Board, 0), Routes.TopOf(Deployment.Board, 101), Routes.AroundOf(Deployment.Board, ada.Id, 51), "/v1/boards/points/top?after=-1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync(bad)).StatusCode);
        // Board names are case-sensitive, and an id that is not hexadecimal gets the same 404 as a
        // well-formed one nobody has.
        foreach (var missing in new[] { Routes.TopOf("challenge-5", 10), Routes.TopOf("Points", 10), Routes.RankOf(Deployment.Board, "0123456789abcdef"), Routes.RankOf(Deployment.Board, "nope") })
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(missing)).StatusCode);
    }

    /// <summary>Every board refuses a claimed score: the points from completed levels, the others from the server's own runs.</summary>
    public static readonly (string Board, long Score, int Status)[] Claims =
    [
        ("points", 100, 400), ("points", 2_147_483_647, 400), ("weekly", 5, 400),
        ("challenge-0", 200, 400), ("challenge-4", 1000, 400), ("challenge-5", 10, 404),
        ("daily-2026-06-10", 5, 400), ("daily-2026-06-10", 9_223_372_036_854_775_807, 400), ("daily-2026-06-11", 5, 400),
        ("daily-2026-13-01", 5, 404),
    ];

    [Theory, Sqlite]
    public async Task ClaimedScoresAreRefusedWithAProblem(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var p = await s.NewPlayerAsync("P");
        foreach (var (board, score, status) in Claims)
        {
            var r = await s.SubmitAsync(p.Token, board, score);
            Assert.True(status == (int)r.StatusCode, $"{board} {score}: {r.StatusCode}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        // A refusal must also leave no entry behind, so the boards are still empty after all the
        // claims.
        foreach (var board in new[] { Boards.Points, Boards.Weekly, Deployment.Board, "daily-2026-06-10" })
            Assert.Equal(0, (await s.TopAsync(board)).Size);
    }

    [Theory, Sqlite, Postgres]
    public async Task ConcurrentAnswersAreEachCountedOnceAndARefusedOneUndoesNothingElse(Engine engine)
    {
        // Writes that arrive together share a commit on SQLite; a refused or repeated one among them must
        // undo only itself.
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var players = new List<Player>();
        for (int i = 0; i < 12; i++) players.Add(await s.NewPlayerAsync("C" + i));
        // Every run is started before the first answer goes out, so the 96 answers overlap across
        // players as well as within one run.
        var runs = await Task.WhenAll(players.Select(p => s.StartRunOkAsync(p, 0)));
        var statuses = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(1, 8).Select(async k =>
        {
            // Each player: eight answers at once, the fifth wrong, the sixth the first one again (a retry).
            var run = runs[i];
            // k = 1 to 8 maps to quizzes 0 to 7, except that 6 goes back to quiz 0. The right
            // answers therefore cover quizzes 0, 1, 2, 3, 6 and 7: six distinct ones, worth 60
            // points at 10 each.
            int q = run.Quizzes[k == 6 ? 0 : k - 1];
            string[] answer = k == 5 ? ["0", "+", "0"] : Levels.Answer(q);
            var r = await s.AnswerRunAsync(p.Token, run.RunId, new RunAnswer(q, answer));
            return (int)r.StatusCode;
        })));
        Assert.Equal(12, statuses.Count(x => x == 422));
        // Seven succeed per player but only six count: the repeated answer is accepted with 200
        // and adds nothing.
        Assert.Equal(12 * 7, statuses.Count(x => x == 200));
        for (int i = 0; i < players.Count; i++)
            Assert.Equal(new RunStateResponse(6, 60, false), await s.RunStateAsync(players[i], runs[i].RunId));
        // One millisecond past the window, which is the same for all since the runs were started
        // alike. Each run's state is then read once more before the board is checked.
        d.Clock.Advance(TimeSpan.FromMilliseconds(Risultato.Rulebook.RunRules.AnswerWindowMilliseconds(runs[0].Seconds) + 1));
        await Task.WhenAll(players.Select((p, i) => s.RunStateAsync(p, runs[i].RunId)));
        var top = await s.TopAsync(Deployment.Board);
        Assert.Equal(12, top.Size);
        Assert.All(top.Entries, e => Assert.Equal(60, e.Score));
        // And the same after a restart, from the database.
        string before = await s.Http.GetStringAsync(Routes.TopOf(Deployment.Board, 100));
        var again = await d.RestartAsync(0);
        // Comparing the raw text also holds the order of the twelve tied entries to what it was
        // before the restart.
        Assert.Equal(before, await again.Http.GetStringAsync(Routes.TopOf(Deployment.Board, 100)));
    }

    /// <summary>
    /// Reads a page from a ready-made path, checking the status first so that an error response
    /// fails there and not while its body is parsed as a page.
    /// </summary>
    private static async Task<BoardPage> Get(Instance s, string path)
    {
        var r = await s.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync(r.Content, ContractJson.Default.BoardPage))!;
    }
}
