using Risultato.Server.Ranking;

namespace Risultato.Server.Tests;

public sealed class RankTreeTests
{
    // Empty, or built at once from rows in table order (shuffled, with ties) as a board is loaded, or from rows
    // already in order; then the same random changes.
    [Theory]
    [InlineData(0, false)]
    [InlineData(300, false)]
    [InlineData(300, true)]
    public void RanksAndRangesMatchASortedListUnderRandomChanges(int loaded, bool inOrder)
    {
        var truth = new Dictionary<long, (long Score, long At)>();
        var random = new Random(20260610);
        var rows = new List<RankTree.Entry>();
        for (long player = 0; player < loaded; player++)
        {
            var v = (Score: (long)random.Next(40), At: (long)random.Next(5));
            truth[player * 3] = v;
            rows.Add(new RankTree.Entry(player * 3, v.Score, v.At, -1));
        }
        rows = inOrder
            ? rows.OrderByDescending(e => e.Score).ThenBy(e => e.ReachedAt).ThenBy(e => e.Player).ToList()
            : rows.OrderBy(_ => random.Next()).ToList();
        var buffer = RankTree.NewBuffer(rows.Count);
        rows.CopyTo(buffer, 1);
        var tree = loaded == 0 ? new RankTree() : RankTree.Build(buffer, rows.Count);
        for (int step = 0; step < 20_000; step++)
        {
            long player = random.Next(1000);
            if (random.Next(10) == 0) { Assert.Equal(truth.Remove(player), tree.Remove(player)); }
            else
            {
                // Few distinct scores and times, so ties on score and on time both happen often.
                var v = (Score: (long)random.Next(40), At: (long)random.Next(5));
                truth[player] = v;
                tree.Set(player, v.Score, v.At, step);
            }
            if (step % 500 != 1) continue;
            var sorted = truth.OrderByDescending(kv => kv.Value.Score).ThenBy(kv => kv.Value.At).ThenBy(kv => kv.Key).Select(kv => kv.Key).ToList();
            Assert.Equal(sorted.Count, tree.Count);
            for (int i = 0; i < sorted.Count; i++)
            {
                Assert.Equal(i + 1, tree.RankOf(sorted[i]));
                Assert.Equal(sorted[i], tree.At(i + 1).Player);
            }
            var page = new List<RankTree.Entry>();
            tree.Range(7, 25, page);
            Assert.Equal(sorted.Skip(6).Take(25), page.Select(e => e.Player));
            Assert.Equal(0, tree.RankOf(1000));
        }
    }

    // Rows read in parts at slightly different moments may hold a player twice: the entry of the later change
    // stays, whichever part came first, and the tree goes on taking changes as any other.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APlayerLoadedTwiceKeepsTheLaterEntry(bool laterFirst)
    {
        var random = new Random(20270102);
        var truth = new Dictionary<long, long>();
        var rows = new List<RankTree.Entry>();
        for (long player = 0; player < 400; player++)
        {
            long score = random.Next(60);
            truth[player] = score;
            rows.Add(new RankTree.Entry(player, score, 0, 10));
            if (player % 9 != 0) continue;
            // An older copy of the same player's row, before (or after) the newer one in the read order.
            var older = new RankTree.Entry(player, random.Next(60), 0, 5);
            if (laterFirst) rows.Add(older); else rows.Insert(rows.Count - 1, older);
        }
        var buffer = RankTree.NewBuffer(rows.Count);
        rows.CopyTo(buffer, 1);
        var tree = RankTree.Build(buffer, rows.Count);

        tree.Set(1000, 30, 0, 11);
        truth[1000] = 30;
        Assert.True(tree.Remove(18));
        truth.Remove(18);
        var sorted = truth.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key).ToList();
        Assert.Equal(sorted.Count, tree.Count);
        for (int i = 0; i < sorted.Count; i++)
        {
            Assert.Equal(i + 1, tree.RankOf(sorted[i].Key));
            Assert.Equal((sorted[i].Key, sorted[i].Value), (tree.At(i + 1).Player, tree.At(i + 1).Score));
        }
    }
}
