using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Contract;
using Risultato.Rulebook;

namespace Risultato.Server.Tests;

/// <summary>Levels are paid by the server from what the player did, once per account; forged input is refused.</summary>
public sealed class CompletionTests
{
    /// <summary>A selection of level <paramref name="level"/>'s own tokens that does not make its target.</summary>
    private static string[] WrongAnswer(int level)
    {
        var q = Levels.Quiz(level);
        var numbers = q.numbers.Split(' ');
        foreach (var op in q.operatori.Split(' '))
            for (int i = 0; i < numbers.Length; i++)
                for (int j = 0; j < numbers.Length; j++)
                    if (i != j && Evaluator.Evaluate([numbers[i], op, numbers[j]]) != q.risultato) return [numbers[i], op, numbers[j]];
        throw new InvalidOperationException("every selection of level " + level + " is right");
    }

    /// <summary>Makes level 1's target from tokens its wheel does not have (or not that many).</summary>
    private static string[] ForgedAnswer(int level)
    {
        var q = Levels.Quiz(level);
        string[] forged = [(q.risultato - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "+", "1"];
        Assert.Equal(q.risultato, Evaluator.Evaluate(forged));
        Assert.NotNull(LevelPay.CheckAnswer(q, forged));
        return forged;
    }

    /// <summary>Each attack a cheating client might try, with what the server answers. Player: level 1 paid, nothing else.</summary>
    public static IEnumerable<(string Attack, int Level, string[]? Answer, double? Seconds, bool Hinted, int Status)> Attacks() =>
    [
        ("a wrong answer from the level's own tokens", 2, WrongAnswer(2), 10, false, 422),
        ("the target made from tokens the level does not have", 2, ForgedAnswer(2), 10, false, 422),
        ("a token taken twice", 2, [Levels.Answer(2)[0], Levels.Answer(2)[1], Levels.Answer(2)[0]], 10, false, 422),
        ("a level beyond the catalogue", 497, Levels.Answer(1), 10, false, 422),
        ("level 0", 0, Levels.Answer(1), 10, false, 422),
        ("a level not open yet", 3, Levels.Answer(3), 10, false, 422),
        ("an answer longer than the game evaluates", 2, [.. Enumerable.Repeat("1", 14)], 10, false, 422),
        ("no answer and no hint", 2, null, 10, false, 400),
        ("negative seconds", 2, Levels.Answer(2), -1, false, 400),
        ("seconds no stopwatch shows", 2, Levels.Answer(2), 1e12, false, 400),
    ];

    [Theory, Sqlite, Postgres]
    public async Task ForgedCompletionsAndClaimedTotalsAreRefused(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var p = await s.NewPlayerAsync("Mallory");
        long paid = (await s.CompleteOkAsync(p, 1)).Total;
        foreach (var (attack, level, answer, seconds, hinted, status) in Attacks())
        {
            var r = await s.CompleteAsync(p.Token, level, answer, seconds, hinted);
            Assert.True(status == (int)r.StatusCode, $"{attack}: {r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        // No route takes a claimed total, on either board the server pays.
        foreach (var board in new[] { Boards.Points, Boards.Weekly })
            Assert.Equal(HttpStatusCode.BadRequest, (await s.SubmitAsync(p.Token, board, int.MaxValue)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.CompleteAsync(null, 2, Levels.Answer(2), 10)).StatusCode);
        // Nothing of it was paid.
        Assert.Equal(new RankResponse(1, paid, 1), await s.RankAsync(Boards.Points, p.Id));
        Assert.Equal(new ProgressResponse(1, paid, 1), await s.ProgressAsync(p));
    }

    [Theory, Sqlite, Postgres]
    public async Task EachLevelIsPaidOnceWithTheGamesOwnPoints(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");

        // An honest stopwatch pays exactly what the game paid: base + round(40 / seconds) in single precision.
        float stopwatch = 3.7166667f;
        var first = await s.CompleteOkAsync(ada, 1, stopwatch, "one");
        Assert.Equal(Levels.Pays(1, stopwatch), first.Paid);
        Assert.Equal(new CompletionResponse(first.Paid, first.Paid, 1, 1), first);
        // A retry is answered the same; the same id for another level is a client fault; a second completion pays 0.
        Assert.Equal(first, await s.CompleteOkAsync(ada, 1, stopwatch, "one"));
        Assert.Equal(HttpStatusCode.Conflict, (await s.CompleteAsync(ada.Token, 2, Levels.Answer(2), 5, false, "one")).StatusCode);
        Assert.Equal(new CompletionResponse(0, first.Paid, 1, 1), await s.CompleteOkAsync(ada, 1, 0.5));

        // Faster than a person can play pays the floor's bonus, not the claimed one.
        int tokens = Levels.Answer(2).Length;
        var fast = await s.CompleteOkAsync(ada, 2, 0.001);
        Assert.Equal(Rules.BasePoints(2, Levels.Quiz(2).numbers) + Rules.TimeBonus(LevelPay.FloorSeconds(tokens)), fast.Paid);
        Assert.True(fast.Paid < Levels.Pays(2, 0.3), "the floor holds the bonus below what a third of a second would pay");
        // Unknown seconds (a level proven after the fact) pay the base only; the last hint needs no answer.
        Assert.Equal(Levels.Pays(3, null), (await s.CompleteOkAsync(ada, 3, null)).Paid);
        var hinted = await s.CompleteAsync(ada.Token, 4, null, 20, hinted: true);
        Assert.Equal(HttpStatusCode.OK, hinted.StatusCode);
        Assert.Equal(Levels.Pays(4, 20), (await hinted.Content.ReadFromJsonAsync(ContractJson.Default.CompletionResponse))!.Paid);

        long total = first.Paid + fast.Paid + Levels.Pays(3, null) + Levels.Pays(4, 20);
        Assert.Equal(new ProgressResponse(4, total, 4), await s.ProgressAsync(ada));
        Assert.Equal(new RankResponse(1, total, 1), await s.RankAsync(Boards.Points, ada.Id));
        // The payments are the database's: a restart shows the same.
        var again = await d.RestartAsync(0);
        Assert.Equal(new RankResponse(1, total, 1), await again.RankAsync(Boards.Points, ada.Id));
        Assert.Equal(new ProgressResponse(4, total, 4), await again.ProgressAsync(ada));
    }

    [Theory, Sqlite, Postgres]
    public async Task TheWeeksBoardIsWhatTheServerPaidInTheIsoWeek(Engine engine)
    {
        // Sunday 23:00 UTC, the last hour of ISO week 2026-W24.
        await using var d = await Deployment.StartAsync(engine, start: new DateTimeOffset(2026, 6, 14, 23, 0, 0, TimeSpan.Zero));
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        // A new player's very first level counts in the week.
        await s.CompleteOkAsync(bob, 1);
        Assert.Equal(new RankResponse(1, Levels.Pays(1, 10), 1), await s.RankAsync(Boards.Weekly, bob.Id));
        long adaWeek = await s.CompleteUpToAsync(ada, 3);
        Assert.Equal(new[] { ("Ada", adaWeek), ("Bob", Levels.Pays(1, 10)) }, (await s.TopAsync(Boards.Weekly)).Entries.Select(e => (e.Name, e.Score)));

        // Monday 00:00:30: a new week, a new board; only what is paid now counts, a level paid before adds nothing.
        d.Clock.Set(new DateTimeOffset(2026, 6, 15, 0, 0, 30, TimeSpan.Zero));
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        bob = bob with { Token = await s.TokenAsync(bob.Id, bob.Secret) };
        Assert.Equal(0, (await s.TopAsync(Boards.Weekly)).Size);
        await s.CompleteOkAsync(ada, 2);
        Assert.Equal(0, (await s.TopAsync(Boards.Weekly)).Size);
        await s.CompleteOkAsync(bob, 2);
        Assert.Equal(new[] { ("Bob", Levels.Pays(2, 10)) }, (await s.TopAsync(Boards.Weekly)).Entries.Select(e => (e.Name, e.Score)));
        await s.CompleteOkAsync(ada, 4);
        var again = await d.RestartAsync(0);
        Assert.Equal(new RankResponse(1, Levels.Pays(4, 10), 2), await again.RankAsync(Boards.Weekly, ada.Id));
        Assert.Equal(new RankResponse(1, adaWeek + Levels.Pays(4, 10), 2), await again.RankAsync(Boards.Points, ada.Id));
    }

    [Theory, Sqlite, Postgres]
    public async Task ConcurrentCompletionsOfOneLevelPayItOnce(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var players = new List<Player>();
        for (int i = 0; i < 8; i++) players.Add(await s.NewPlayerAsync("C" + i));
        await Task.WhenAll(players.Select(p => s.CompleteOkAsync(p, 1)));
        // Each player: level 2 four times at once under four ids, with a wrong answer among them.
        var answers = await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 5).Select(async k =>
        {
            var r = await s.CompleteAsync(p.Token, 2, k == 4 ? WrongAnswer(2) : Levels.Answer(2), 10);
            return (p.Id, Status: (int)r.StatusCode, Paid: r.IsSuccessStatusCode ? (await r.Content.ReadFromJsonAsync(ContractJson.Default.CompletionResponse))!.Paid : -1);
        })));
        Assert.Equal(8, answers.Count(a => a.Status == 422));
        foreach (var p in players)
        {
            Assert.Equal(new[] { 0L, 0, 0, Levels.Pays(2, 10) }, answers.Where(a => a.Id == p.Id && a.Status == 200).Select(a => a.Paid).Order());
            Assert.Equal(new ProgressResponse(2, Levels.Pays(1, 10) + Levels.Pays(2, 10), 2), await s.ProgressAsync(p));
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task AnUpgradeMovesClaimedScoresAsideAndKeepsTheAccounts(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        // The database as a server that believed claimed scores left it: entries on every kind of board.
        await using (var c = d.OpenDatabase())
        {
            long id = (long)Convert.ToUInt64(ada.Id, 16);
            foreach (var sql in new[]
                     {
                         "DELETE FROM schema_migrations WHERE version >= 6", "DROP TABLE completions", "DROP TABLE unproven_scores", "DROP TABLE links", "DROP TABLE device_secrets",
                         "ALTER TABLE players DROP COLUMN page_hidden", "DROP TABLE runs",
                         $"INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('points', {id}, 2147483647, 1, 0)",
                         $"INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('weekly-2026-W24', {id}, 50081, 1, 0)",
                         $"INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('challenge-4', {id}, 1000, 1, 0)",
                         $"INSERT INTO scores (board, player_id, score, reached_at, change_seq) VALUES ('daily-2026-06-10', {id}, 9223372036854775807, 1, 0)",
                     })
            {
                await using var cmd = c.CreateCommand();
                cmd.CommandText = sql;
                await cmd.ExecuteNonQueryAsync();
            }
        }
        var again = await d.RestartAsync(0);
        foreach (var board in new[] { Boards.Points, Boards.Weekly, "challenge-4", "daily-2026-06-10" })
        {
            Assert.Null(await again.RankAsync(board, ada.Id));
            Assert.Equal(0, (await again.TopAsync(board)).Size);
        }
        await using (var c = d.OpenDatabase())
        {
            await using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT board, score FROM unproven_scores ORDER BY board";
            await using var r = await cmd.ExecuteReaderAsync();
            var kept = new List<(string, long)>();
            while (await r.ReadAsync()) kept.Add((r.GetString(0), r.GetInt64(1)));
            Assert.Equal(new[] { ("challenge-4", 1000L), ("daily-2026-06-10", 9223372036854775807L), ("points", 2147483647L), ("weekly-2026-W24", 50081L) }, kept);
        }
        // The account stays: the next sign-in proves the levels again, paid as for anyone, and runs count again.
        ada = ada with { Token = await again.TokenAsync(ada.Id, ada.Secret) };
        Assert.Equal(Levels.Pays(1, null), (await again.CompleteOkAsync(ada, 1, null)).Total);
        Assert.Equal(new RankResponse(1, 1000, 1), await again.PlayRunAsync(ada, "challenge-4", 1000, d.Clock));
    }

}
