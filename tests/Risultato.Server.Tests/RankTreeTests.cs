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
}
