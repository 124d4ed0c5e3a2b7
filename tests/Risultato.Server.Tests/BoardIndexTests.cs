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

    // Rank reads take no lock: a read that overlaps a change is made again. Ten players sit above every score the
    // writers send and ten below, so their ranks follow from the board's size alone, and a read that mixed two
    // states of the board (a rank from one, a size from the other, a half-linked tree) would show it. Deletions and
    // new players make the tree grow and free nodes while the readers walk it.
    [Fact]
    public async Task RankReadsWithoutTheLockSeeOneStateOfTheBoard()
    {
        var index = new BoardIndex();
        const int Fixed = 10, Moving = 2000;
        long seq = 0;
        for (int k = 0; k < Fixed; k++)
        {
            index.Apply(new Change(++seq, ChangeKind.Score, "points", 1_000_000 + k, 10_000_000 - k, 0, null));
            index.Apply(new Change(++seq, ChangeKind.Score, "points", 2_000_000 + k, -1 - k, 0, null));
        }
        var writing = Task.Run(() =>
        {
            var random = new Random(7);
            for (int i = 0; i < 200_000; i++)
            {
                long player = random.Next(Moving);
                if (random.Next(8) == 0) index.Apply(new Change(++seq, ChangeKind.Remove, "points", player, 0, 0, null));
                else index.Apply(new Change(++seq, ChangeKind.Score, "points", player, random.Next(1_000_000), i, null));
            }
        });
        var readers = Enumerable.Range(0, 3).Select(r => Task.Run(() =>
        {
            var random = new Random(100 + r);
            long reads = 0;
            while (!writing.IsCompleted || reads < 1000)
            {
                reads++;
                int k = random.Next(Fixed);
                var top = index.StandingOf("points", 1_000_000 + k);
                Assert.Equal((k + 1L, 10_000_000L - k), (top!.Value.Rank, top.Value.Score));
                var bottom = index.StandingOf("points", 2_000_000 + k);
                Assert.Equal((bottom!.Value.Size - (Fixed - 1 - k), -1L - k), (bottom.Value.Rank, bottom.Value.Score));
                Assert.InRange(bottom.Value.Size, 2 * Fixed, 2 * Fixed + Moving);
            }
        })).ToArray();
        await Task.WhenAll(readers.Append(writing));
        Assert.Null(index.StandingOf("points", 3_000_000));
    }
}
