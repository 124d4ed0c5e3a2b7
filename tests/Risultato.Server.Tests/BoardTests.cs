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

        await s.SubmitOkAsync(bob, Deployment.Day, 100);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        await s.SubmitOkAsync(ada, Deployment.Day, 100);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new RankResponse(1, 150, 3), await s.SubmitOkAsync(cy, Deployment.Day, 150));
        Assert.Equal(new RankResponse(4, 20, 4), await s.SubmitOkAsync(dee, Deployment.Day, 20));

        // A lower total never lowers the board, and resubmitting the same total keeps its time.
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new RankResponse(2, 100, 4), await s.SubmitOkAsync(bob, Deployment.Day, 60));
        Assert.Equal(new RankResponse(2, 100, 4), await s.SubmitOkAsync(bob, Deployment.Day, 100));

        var top = await s.TopAsync(Deployment.Day, 10);
        Assert.Equal(4, top.Size);
        Assert.Equal(new[] { (1L, "Cy", 150L), (2, "Bob", 100), (3, "Ada", 100), (4, "Dee", 20) },
            top.Entries.Select(e => (e.Rank, e.Name, e.Score)));
        Assert.Equal(new[] { "Ada", "Dee" }, (await s.TopAsync(Deployment.Day, 2, after: 2)).Entries.Select(e => e.Name));
        Assert.Empty((await s.TopAsync(Deployment.Day, 10, after: 4)).Entries);

        var around = await Get(s, Routes.AroundOf(Deployment.Day, ada.Id, 1));
        Assert.Equal(new[] { "Bob", "Ada", "Dee" }, around.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "Cy", "Bob" }, (await Get(s, Routes.AroundOf(Deployment.Day, cy.Id, 1))).Entries.Select(e => e.Name));

        // Overtaking moves everyone below down by one.
        d.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(new RankResponse(1, 200, 4), await s.SubmitOkAsync(dee, Deployment.Day, 200));
        Assert.Equal(new RankResponse(4, 100, 4), await s.RankAsync(Deployment.Day, ada.Id));

        foreach (var bad in new[] { Routes.TopOf(Deployment.Day, 0), Routes.TopOf(Deployment.Day, 101), Routes.AroundOf(Deployment.Day, ada.Id, 51), "/v1/boards/points/top?after=-1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync(bad)).StatusCode);
        foreach (var missing in new[] { Routes.TopOf("challenge-5", 10), Routes.TopOf("Points", 10), Routes.RankOf(Deployment.Day, "0123456789abcdef"), Routes.RankOf(Deployment.Day, "nope") })
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(missing)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task ARetriedSubmissionIsAcknowledgedAndCountedOnce(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        await s.SubmitOkAsync(ada, Deployment.Day, 100, "first");
        var once = await s.SubmitOkAsync(ada, Deployment.Day, 160, "second");
        d.Clock.Advance(TimeSpan.FromSeconds(5));
        for (int i = 0; i < 3; i++) Assert.Equal(once, await s.SubmitOkAsync(ada, Deployment.Day, 160, "second"));

        // The same id for a different score is a client fault, not a retry.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitAsync(ada.Token, Deployment.Day, 170, "second")).StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitAsync(ada.Token, "challenge-0", 160, "second")).StatusCode);
        await s.SubmitOkAsync(ada, "challenge-0", 40, "run");
        Assert.Equal(new RankResponse(1, 40, 1), await s.SubmitOkAsync(ada, "challenge-0", 40, "run"));
        Assert.Equal(new RankResponse(1, 160, 1), await s.RankAsync(Deployment.Day, ada.Id));
    }

    public static readonly (string Board, long Score, int Status)[] Plausibility =
    [
        // Points are paid from completed levels, never claimed.
        ("points", 100, 400), ("points", 2_147_483_647, 400), ("weekly", 5, 400),
        ("challenge-0", 200, 200), ("challenge-0", 210, 422), ("challenge-0", 15, 422), ("challenge-4", 1000, 200),
        ("challenge-4", 1050, 422), ("challenge-1", -20, 422), ("challenge-5", 10, 404),
        ("daily-2026-06-10", 5, 200), ("daily-2026-06-09", 5, 200), ("daily-2026-06-01", 5, 422), ("daily-2026-06-10", -5, 422),
        ("daily-2026-13-01", 5, 404),
    ];

    [Theory, Sqlite]
    public async Task ImplausibleSubmissionsAreRefusedWithAProblem(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        foreach (var (board, score, status) in Plausibility)
        {
            var p = await s.NewPlayerAsync("P");
            await s.SubmitOkAsync(p, Deployment.Day, 1000);
            var r = await s.SubmitAsync(p.Token, board, score);
            Assert.True(status == (int)r.StatusCode, $"{board} {score}: {r.StatusCode}");
            if (status != 200) Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task ConcurrentSubmissionsAreEachCountedAndARefusedOneUndoesNothingElse(Engine engine)
    {
        // Writes that arrive together share a commit on SQLite; a refused or conflicting one among them must
        // undo only itself.
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var players = new List<Player>();
        for (int i = 0; i < 12; i++) players.Add(await s.NewPlayerAsync("C" + i));
        await Task.WhenAll(players.Select(p => s.SubmitOkAsync(p, Deployment.Day, 1000)));
        var statuses = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(1, 8).Select(async k =>
        {
            // Each player: eight rising scores at once, the fifth implausible, the sixth a reused id.
            long total = k == 5 ? -1 : 1000 + 10 * k + i;
            string id = k == 6 ? "dup" : $"{i}-{k}";
            var r = await s.SubmitAsync(p.Token, Deployment.Day, total, id);
            var again = k == 6 ? await s.SubmitAsync(p.Token, Deployment.Day, total + 1, id) : null;
            return ((int)r.StatusCode, again is null ? 0 : (int)again.StatusCode);
        })));
        Assert.Equal(12, statuses.Count(x => x.Item1 == 422));
        Assert.Equal(12, statuses.Count(x => x.Item2 == 409));
        Assert.Equal(12 * 7, statuses.Count(x => x.Item1 == 200));
        var top = await s.TopAsync(Deployment.Day);
        for (int i = 0; i < players.Count; i++)
            Assert.Equal(1000 + 80 + i, top.Entries.Single(e => e.Id == players[i].Id).Score);
        // And the same after a restart, from the database.
        string before = await s.Http.GetStringAsync(Routes.TopOf(Deployment.Day, 100));
        var again = await d.RestartAsync(0);
        Assert.Equal(before, await again.Http.GetStringAsync(Routes.TopOf(Deployment.Day, 100)));
    }

    private static async Task<BoardPage> Get(Instance s, string path)
    {
        var r = await s.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync(r.Content, ContractJson.Default.BoardPage))!;
    }
}
