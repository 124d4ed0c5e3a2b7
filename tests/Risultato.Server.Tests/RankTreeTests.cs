/*
 * Drives a rank tree and a plain dictionary through the same 20,000 random changes and, at every
 * 500th step, compares the tree's ranks, positions and ranges with the dictionary sorted by LINQ.
 */
using Risultato.Server.Ranking;

namespace Risultato.Server.Tests;

public sealed class RankTreeTests
{
    [Fact]
    public void RanksAndRangesMatchASortedListUnderRandomChanges()
    {
        var tree = new RankTree();
        var truth = new Dictionary<long, (long Score, long At)>();
        // The fixed seed repeats the same changes on each run, so a failure can be reproduced.
        var random = new Random(20260610);
        for (int step = 0; step < 20_000; step++)
        {
            long player = random.Next(500);
            if (random.Next(10) == 0) { Assert.Equal(truth.Remove(player), tree.Remove(player)); }
            else
            {
                // Few distinct scores and times, so ties on score and on time both happen often.
                var v = (Score: (long)random.Next(40), At: (long)random.Next(5));
                truth[player] = v;
                tree.Set(player, v.Score, v.At, step);
            }
            if (step % 500 != 0) continue;
            // The order the tree must keep: higher score, then earlier time, then lower player id.
            var sorted = truth.OrderByDescending(kv => kv.Value.Score).ThenBy(kv => kv.Value.At).ThenBy(kv => kv.Key).Select(kv => kv.Key).ToList();
            Assert.Equal(sorted.Count, tree.Count);
            for (int i = 0; i < sorted.Count; i++)
            {
                Assert.Equal(i + 1, tree.RankOf(sorted[i]));
                Assert.Equal(sorted[i], tree.At(i + 1).Player);
            }
            var page = new List<RankTree.Entry>();
            // Starts at rank 7 and takes up to 25 entries; at step 0 the page must stay empty.
            tree.Range(7, 25, page);
            Assert.Equal(sorted.Skip(6).Take(25), page.Select(e => e.Player));
            // Players are drawn from 0 to 499, so 1000 is unknown and has rank 0.
            Assert.Equal(0, tree.RankOf(1000));
        }
    }
}
