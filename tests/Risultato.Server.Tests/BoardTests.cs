/*
 * Checks scoring through the HTTP API: ranks and ties, retried submissions, the weekly board
 * derived from points, plausibility limits and concurrent writes. Each test starts a Deployment,
 * submits through the Instance helpers and compares the answers, often a RankResponse of rank,
 * score and board size, with worked numbers. Ties, weeks and allowances depend on when a total was
 * reached, so the places where a test moves the clock are part of what it checks. Two tests end
 * with a restart, to show that the boards loaded from the database equal those the running server
 * kept.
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

        // Bob scores a second before Ada, although she was created first and her name sorts first.
        // Only the time of the score can put him ahead.
        await s.SubmitOkAsync(bob, Boards.Points, 100);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        await s.SubmitOkAsync(ada, Boards.Points, 100);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        // The answer describes the board after the write: Cy's 150 is rank 1 of 3, above the two
        // at 100.
        Assert.Equal(new RankResponse(1, 150, 3), await s.SubmitOkAsync(cy, Boards.Points, 150));
        Assert.Equal(new RankResponse(4, 20, 4), await s.SubmitOkAsync(dee, Boards.Points, 20));

        // A lower total never lowers the board, and resubmitting the same total keeps its time.
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        // The answer carries the best total, 100, and not the 60 just sent.
        Assert.Equal(new RankResponse(2, 100, 4), await s.SubmitOkAsync(bob, Boards.Points, 60));
        // Bob reached 100 at second 0 and Ada at second 1; this repeat comes at second 3. If it
        // renewed his time, he would drop behind her to rank 3.
        Assert.Equal(new RankResponse(2, 100, 4), await s.SubmitOkAsync(bob, Boards.Points, 100));

        var top = await s.TopAsync(Boards.Points, 10);
        Assert.Equal(4, top.Size);
        // Tied players get ranks of their own, 2 and 3; no rank is shared or skipped.
        Assert.Equal(new[] { (1L, "Cy", 150L), (2, "Bob", 100), (3, "Ada", 100), (4, "Dee", 20) },
            top.Entries.Select(e => (e.Rank, e.Name, e.Score)));
        // The after argument is a rank, not a page number: after 2 with a limit of 2 gives ranks 3
        // and 4. Past the last rank the page is empty, but still a 200.
        Assert.Equal(new[] { "Ada", "Dee" }, (await s.TopAsync(Boards.Points, 2, after: 2)).Entries.Select(e => e.Name));
        Assert.Empty((await s.TopAsync(Boards.Points, 10, after: 4)).Entries);

        // One neighbour on each side of rank 3 gives ranks 2 to 4. Cy at rank 1 has nobody above,
        // and the page is not filled up from below.
        var around = await Get(s, Routes.AroundOf(Boards.Points, ada.Id, 1));
        Assert.Equal(new[] { "Bob", "Ada", "Dee" }, around.Entries.Select(e => e.Name));
        Assert.Equal(new[] { "Cy", "Bob" }, (await Get(s, Routes.AroundOf(Boards.Points, cy.Id, 1))).Entries.Select(e => e.Name));

        // Overtaking moves everyone below down by one.
        d.Clock.Advance(TimeSpan.FromSeconds(10));
        // Dee passes all three others, so Ada falls from rank 3 to 4 without a submission of her
        // own.
        Assert.Equal(new RankResponse(1, 200, 4), await s.SubmitOkAsync(dee, Boards.Points, 200));
        Assert.Equal(new RankResponse(4, 100, 4), await s.RankAsync(Boards.Points, ada.Id));

        // Each value lies just outside its range: 0 and 101 around the limit of 100 that TopAsync
        // uses by default, 51 neighbours, and a negative rank. Bad paging is a 400, not silently
        // clamped.
        foreach (var bad in new[] { Routes.TopOf(Boards.Points, 0), Routes.TopOf(Boards.Points, 101), Routes.AroundOf(Boards.Points, ada.Id, 51), "/v1/boards/points/top?after=-1" })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.Http.GetAsync(bad)).StatusCode);
        // Challenge boards end at 4, board names are case-sensitive, and a malformed player id is
        // answered like an unknown one.
        foreach (var missing in new[] { Routes.TopOf("challenge-5", 10), Routes.TopOf("Points", 10), Routes.RankOf(Boards.Points, "0123456789abcdef"), Routes.RankOf(Boards.Points, "nope") })
            Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync(missing)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task ARetriedSubmissionIsAcknowledgedAndCountedOnce(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        await s.SubmitOkAsync(ada, Boards.Points, 100, "first");
        var once = await s.SubmitOkAsync(ada, Boards.Points, 160, "second");
        d.Clock.Advance(TimeSpan.FromSeconds(5));
        // Each repeat must give the same rank, score and size as the first answer, although the
        // clock has moved on.
        for (int i = 0; i < 3; i++) Assert.Equal(once, await s.SubmitOkAsync(ada, Boards.Points, 160, "second"));
        // The week holds 160 - 100 = 60, earned once; the three repeats add nothing.
        Assert.Equal(new RankResponse(1, 60, 1), await s.RankAsync(Boards.Weekly, ada.Id));

        // The same id for a different score is a client fault, not a retry.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitAsync(ada.Token, Boards.Points, 170, "second")).StatusCode);
        // An id is not scoped to a board: the same 160 under "second" conflicts here because the
        // id was used on the points board.
        Assert.Equal(HttpStatusCode.Conflict, (await s.SubmitAsync(ada.Token, "challenge-0", 160, "second")).StatusCode);
        await s.SubmitOkAsync(ada, "challenge-0", 40, "run");
        Assert.Equal(new RankResponse(1, 40, 1), await s.SubmitOkAsync(ada, "challenge-0", 40, "run"));
        // The two conflicting requests and the challenge run left the points total at 160.
        Assert.Equal(new RankResponse(1, 160, 1), await s.RankAsync(Boards.Points, ada.Id));
    }

    [Theory, Sqlite, Postgres]
    public async Task TheWeeklyBoardCountsThePointsEarnedInTheIsoWeek(Engine engine)
    {
        // Sunday 23:00 UTC, the last hour of ISO week 2026-W24.
        await using var d = await Deployment.StartAsync(engine, start: new DateTimeOffset(2026, 6, 14, 23, 0, 0, TimeSpan.Zero));
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        await s.SubmitOkAsync(ada, Boards.Points, 1000);     // the first total ever: earned before, not this week
        Assert.Null(await s.RankAsync(Boards.Weekly, ada.Id));
        d.Clock.Advance(TimeSpan.FromMinutes(10));
        await s.SubmitOkAsync(ada, Boards.Points, 1500);
        await s.SubmitOkAsync(bob, Boards.Points, 10);
        d.Clock.Advance(TimeSpan.FromMinutes(10));
        await s.SubmitOkAsync(bob, Boards.Points, 210);
        // Each weekly score is the best total minus the first one: 1500 - 1000 = 500 for Ada and
        // 210 - 10 = 200 for Bob.
        Assert.Equal(new[] { ("Ada", 500L), ("Bob", 200L) }, (await s.TopAsync(Boards.Weekly)).Entries.Select(e => (e.Name, e.Score)));

        // Monday 00:00:30: a new week, a new board; a lower total than the best earns nothing.
        d.Clock.Set(new DateTimeOffset(2026, 6, 15, 0, 0, 30, TimeSpan.Zero));
        // The tokens date from 23:00 and are now over an hour old. They are renewed so that expiry
        // does not get in the way of the week's checks.
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        bob = bob with { Token = await s.TokenAsync(bob.Id, bob.Secret) };
        Assert.Equal(0, (await s.TopAsync(Boards.Weekly)).Size);
        await s.SubmitOkAsync(ada, Boards.Points, 1400);
        await s.SubmitOkAsync(bob, Boards.Points, 260);
        // Ada's 1400 is below her best of 1500, which leaves her without an entry, not with one of
        // 0. Bob has 260 - 210 = 50.
        Assert.Equal(new[] { ("Bob", 50L) }, (await s.TopAsync(Boards.Weekly)).Entries.Select(e => (e.Name, e.Score)));
        d.Clock.Advance(TimeSpan.FromMinutes(1));
        await s.SubmitOkAsync(ada, Boards.Points, 1580);
        // Ada's gain counts from her best before the week, 1580 - 1500 = 80, and not from the 1400
        // sent a minute ago.
        Assert.Equal(new[] { ("Ada", 80L), ("Bob", 50L) }, (await s.TopAsync(Boards.Weekly)).Entries.Select(e => (e.Name, e.Score)));
        Assert.Equal(new RankResponse(1, 1580, 2), await s.RankAsync(Boards.Points, ada.Id));

        // The week is the server's to count: it cannot be submitted to.
        Assert.Equal(HttpStatusCode.BadRequest, (await s.SubmitAsync(ada.Token, Boards.Weekly, 5000)).StatusCode);
        // After a restart the week's board and its base come back from the database.
        var again = await d.RestartAsync(0);
        d.Clock.Advance(TimeSpan.FromMinutes(1));
        await again.SubmitOkAsync(ada, Boards.Points, 1600);
        // 1600 - 1500 = 100 shows that the base of 1500 was restored. A base taken anew from the
        // stored best of 1580 would give 20.
        Assert.Equal(new RankResponse(1, 100, 2), await again.RankAsync(Boards.Weekly, ada.Id));
    }

    /// <summary>
    /// Expected statuses for a player whose only score is 1000 points, reached at the same clock
    /// time. On the points board 2600 more is accepted and 2601 is not. A score that cannot be
    /// right is a 422, a board that does not exist a 404: the daily board nine days back is a 422,
    /// the one for month 13 a 404. The clock stands at 2026-06-10, so that day and the day before
    /// are open.
    /// </summary>
    public static readonly (string Board, long Score, int Status)[] Plausibility =
    [
        ("points", -1, 422), ("points", 2_147_483_648, 422), ("points", 1000 + 2601, 422), ("points", 1000 + 2600, 200),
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
            // A new player for each case keeps the cases apart, since an accepted one such as 3600
            // would use up the allowance of the next. Names need not be unique.
            var p = await s.NewPlayerAsync("P");
            await s.SubmitOkAsync(p, Boards.Points, 1000);
            var r = await s.SubmitAsync(p.Token, board, score);
            Assert.True(status == (int)r.StatusCode, $"{board} {score}: {r.StatusCode}");
            if (status != 200) Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }

        // The allowance grows with the time since the best total was reached: 800 points a second.
        var ada = await s.NewPlayerAsync("Ada");
        await s.SubmitOkAsync(ada, Boards.Points, 1000);
        d.Clock.Advance(TimeSpan.FromSeconds(10));
        // Ten seconds add 10 × 800 = 8000 to the fixed 2600, so 10,600 above the first total is
        // the limit. The refused try comes first and must not use any of it up.
        Assert.Equal(422, (int)(await s.SubmitAsync(ada.Token, Boards.Points, 1000 + 2600 + 8001)).StatusCode);
        await s.SubmitOkAsync(ada, Boards.Points, 1000 + 2600 + 8000);

        // Many small jumps add up: the allowance is over the player's whole history, not per jump.
        var bob = await s.NewPlayerAsync("Bob");
        await s.SubmitOkAsync(bob, Boards.Points, 500);
        // The clock stands still, so 26 steps of 100 use up the whole 2600. The next step of 100
        // is refused although it is no larger than the others.
        for (int i = 1; i <= 26; i++) await s.SubmitOkAsync(bob, Boards.Points, 500 + 100 * i);
        Assert.Equal(422, (int)(await s.SubmitAsync(bob.Token, Boards.Points, 500 + 2700)).StatusCode);
        d.Clock.Advance(TimeSpan.FromSeconds(1));
        // One second adds 800, which this total uses to the last point; a single point more is
        // refused.
        await s.SubmitOkAsync(bob, Boards.Points, 500 + 2600 + 800);
        Assert.Equal(422, (int)(await s.SubmitAsync(bob.Token, Boards.Points, 500 + 2600 + 801)).StatusCode);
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
        // These first totals set the base of 1000 from which each player's weekly score is
        // counted.
        await Task.WhenAll(players.Select(p => s.SubmitOkAsync(p, Boards.Points, 1000)));
        var statuses = await Task.WhenAll(players.SelectMany((p, i) => Enumerable.Range(1, 8).Select(async k =>
        {
            // Each player: eight rising totals at once, the fifth implausible, the sixth a reused id.
            long total = k == 5 ? 1_000_000 : 1000 + 10 * k + i;
            // All twelve players use the same "dup", so an id must be unique per player only;
            // otherwise eleven of them would be refused here.
            string id = k == 6 ? "dup" : $"{i}-{k}";
            var r = await s.SubmitAsync(p.Token, Boards.Points, total, id);
            // Sent only after the first "dup" was answered, so it is certain to be the reuse and
            // to conflict.
            var again = k == 6 ? await s.SubmitAsync(p.Token, Boards.Points, total + 1, id) : null;
            return ((int)r.StatusCode, again is null ? 0 : (int)again.StatusCode);
        })));
        // Each player has one 422 (k = 5), one 409 (the reuse at k = 6) and seven 200s.
        Assert.Equal(12, statuses.Count(x => x.Item1 == 422));
        Assert.Equal(12, statuses.Count(x => x.Item2 == 409));
        Assert.Equal(12 * 7, statuses.Count(x => x.Item1 == 200));
        var top = await s.TopAsync(Boards.Points);
        var weekly = await s.TopAsync(Boards.Weekly);
        for (int i = 0; i < players.Count; i++)
        {
            // The highest accepted total is that of k = 8, so player 3 ends at 1083 with 83 for
            // the week, whatever the order of the writes.
            Assert.Equal(1000 + 80 + i, top.Entries.Single(e => e.Id == players[i].Id).Score);
            Assert.Equal(80 + i, weekly.Entries.Single(e => e.Id == players[i].Id).Score);
        }
        // And the same after a restart, from the database.
        string before = await s.Http.GetStringAsync(Routes.TopOf(Boards.Points, 100));
        var again = await d.RestartAsync(0);
        // Comparing the raw JSON covers the order of the entries and each field at once.
        Assert.Equal(before, await again.Http.GetStringAsync(Routes.TopOf(Boards.Points, 100)));
    }

    /// <summary>
    /// Reads a board page from a ready-made path, used for the pages around a player. Anything but
    /// 200 fails the test before the body is parsed.
    /// </summary>
    private static async Task<BoardPage> Get(Instance s, string path)
    {
        var r = await s.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await System.Net.Http.Json.HttpContentJsonExtensions.ReadFromJsonAsync(r.Content, ContractJson.Default.BoardPage))!;
    }
}
