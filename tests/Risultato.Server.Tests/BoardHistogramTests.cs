using Risultato.Server.Ranking;

namespace Risultato.Server.Tests;

public sealed class BoardHistogramTests
{
    /// <summary>
    /// A board's histograms, read again and again while scores change, players are hidden and shown, entries are
    /// removed and players deleted, always equal a count over what the board holds: the bars a read keeps and
    /// updates with every change are the bars a fresh count would give.
    /// </summary>
    [Fact]
    public void HistogramsKeptBetweenReadsMatchACountUnderRandomChanges()
    {
        var index = new BoardIndex();
        var scores = new Dictionary<long, long>();
        var hidden = new HashSet<long>();
        var kept = new Dictionary<long, long>();
        var random = new Random(20270102);
        long seq = 0;
        int[] sizes = [5, 7, 20, 60];
        for (int step = 0; step < 20_000; step++)
        {
            long player = random.Next(300);
            int roll = random.Next(100);
            if (roll < 70)
            {
                // Mostly inside the range so far, now and then a new lowest or highest.
                long score = random.Next(50) == 0 ? random.Next(-500, 5000) : random.Next(100, 1000);
                index.Apply(new Change(++seq, ChangeKind.Score, "points", player, score, step, null));
                (hidden.Contains(player) ? kept : scores)[player] = score;
            }
            else if (roll < 80)
            {
                index.Apply(new Change(++seq, ChangeKind.Remove, "points", player, 0, 0, null));
                scores.Remove(player);
                kept.Remove(player);
            }
            else if (roll < 90)
            {
                bool hide = !hidden.Contains(player);
                index.Apply(new Change(++seq, ChangeKind.Status, null, player, (long)(hide ? PlayerStatus.Hidden : PlayerStatus.Shown), 0, null));
                if (hide)
                {
                    hidden.Add(player);
                    if (scores.Remove(player, out long s)) kept[player] = s;
                }
                else
                {
                    hidden.Remove(player);
                    if (kept.Remove(player, out long s)) scores[player] = s;
                }
            }
            else if (roll < 92)
            {
                index.Apply(new Change(++seq, ChangeKind.Delete, null, player, 0, 0, null));
                scores.Remove(player);
                kept.Remove(player);
                hidden.Remove(player);
            }
            int n = sizes[random.Next(sizes.Length)];
            var (size, bars) = index.Histogram("points", n);
            Assert.Equal(scores.Count, size);
            if (size == 0) { Assert.Empty(bars); continue; }
            Assert.Equal(n, bars.Length);
            Assert.Equal(scores.Values.Min(), bars[0].From);
            Assert.True(bars[^1].To > scores.Values.Max());
            foreach (var b in bars)
                Assert.True(scores.Values.Count(s => s >= b.From && s < b.To) == b.Count, $"step {step}, {n} bars: [{b.From}, {b.To}) counts {b.Count}");
        }
    }
}
