using Risultato.Server.Ranking;

namespace Risultato.Server.Tests;

public sealed class BoardIndexTests
{
    // Reads share a board's lock with each other and wait only for changes: every page a reader gets while
    // four writers move 300 players about is in order and whole, and the board ends as the last changes left it.
    [Fact]
    public async Task ReadsBesideChangesSeeWholeBoardsInOrder()
    {
        var index = new BoardIndex();
        const int Players = 300, ChangesEach = 5000;
        for (int p = 1; p <= Players; p++) index.Apply(new Change(p, ChangeKind.Name, null, p, 0, 0, "P" + p));
        var last = new long[Players + 1];
        long seq = Players;
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            var random = new Random(w);
            for (int i = 0; i < ChangesEach; i++)
            {
                // Each writer owns the players p ≡ w (mod 4), so its changes to one player come in order.
                long player = random.Next(Players / 4) * 4 + w + 1;
                long score = random.Next(1000);
                index.Apply(new Change(Interlocked.Increment(ref seq), ChangeKind.Score, "points", player, score, i, null));
                last[player] = score;
            }
        })).ToArray();
        var done = Task.WhenAll(writers);
        var readers = Enumerable.Range(0, 4).Select(r => Task.Run(() =>
        {
            var random = new Random(100 + r);
            int reads = 0;
            while (!done.IsCompleted || reads < 100)
            {
                reads++;
                var (size, rows) = index.Top("points", random.Next(50), 40);
                Assert.True(size <= Players);
                for (int i = 1; i < rows.Count; i++)
                {
                    Assert.True(rows[i - 1].Score >= rows[i].Score);
                    Assert.Equal(rows[i - 1].Rank + 1, rows[i].Rank);
                }
                if (index.StandingOf("points", random.Next(Players) + 1) is { } s) Assert.InRange(s.Rank, 1, s.Size);
                var (count, bars) = index.Histogram("points", 10);
                Assert.Equal(count, bars.Sum(b => b.Count));
            }
        })).ToArray();
        await Task.WhenAll([.. writers, .. readers]);
        var (final, all) = index.Top("points", 0, Players);
        Assert.Equal(Players, final);
        foreach (var row in all) Assert.Equal(last[row.Player], row.Score);
    }
}
