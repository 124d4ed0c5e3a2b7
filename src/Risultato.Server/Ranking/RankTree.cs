namespace Risultato.Server.Ranking;

/// <summary>
/// An order-statistic tree (a treap whose nodes count their subtree) over one board's entries, ordered by
/// score (higher first), then by the time the score was reached (earlier first), then by player id. Rank,
/// k-th entry, insert and remove each cost O(log n), whatever the rank. Nodes live in parallel arrays so a
/// board of millions is a handful of arrays for the collector, not millions of objects. Not thread-safe:
/// <see cref="BoardIndex"/> holds the lock.
/// </summary>
internal sealed class RankTree
{
    private long[] score = new long[16], reachedAt = new long[16], player = new long[16], seq = new long[16];
    private int[] left = new int[16], right = new int[16], size = new int[16];
    private uint[] priority = new uint[16];
    private readonly Dictionary<long, int> nodeOf = new();
    private int root, used, freeList;
    private uint random = 2463534242;

    public int Count => nodeOf.Count;

    public readonly record struct Entry(long Player, long Score, long ReachedAt, long Seq);

    public bool TryGet(long playerId, out Entry entry)
    {
        if (nodeOf.TryGetValue(playerId, out int n)) { entry = new Entry(player[n], score[n], reachedAt[n], seq[n]); return true; }
        entry = default;
        return false;
    }

    /// <summary>Puts the player's entry in place of the one it had (if any).</summary>
    public void Set(long playerId, long newScore, long newReachedAt, long changeSeq)
    {
        Remove(playerId);
        int n = NewNode(playerId, newScore, newReachedAt, changeSeq);
        Split(root, newScore, newReachedAt, playerId, out int l, out int r);
        root = Merge(Merge(l, n), r);
        nodeOf[playerId] = n;
    }

    public bool Remove(long playerId)
    {
        if (!nodeOf.Remove(playerId, out int n)) return false;
        Split(root, score[n], reachedAt[n], player[n], out int l, out int rest);
        // rest starts with n itself: its leftmost node.
        rest = RemoveLeftmost(rest);
        root = Merge(l, rest);
        left[n] = freeList; freeList = n;
        return true;
    }

    /// <summary>1-based rank of the player's entry, or 0 when the player is not on the board.</summary>
    public long RankOf(long playerId)
    {
        if (!nodeOf.TryGetValue(playerId, out int target)) return 0;
        long s = score[target], t = reachedAt[target], p = player[target];
        long rank = 0;
        int n = root;
        while (n != 0)
        {
            int c = Compare(s, t, p, n);
            if (c < 0) n = left[n];
            else
            {
                rank += size[left[n]] + 1;
                if (c == 0) return rank;
                n = right[n];
            }
        }
        return 0;
    }

    /// <summary>The entry at 1-based <paramref name="rank"/> (1 ≤ rank ≤ Count).</summary>
    public Entry At(long rank)
    {
        int n = root;
        while (true)
        {
            long leftSize = size[left[n]];
            if (rank <= leftSize) n = left[n];
            else if (rank == leftSize + 1) return new Entry(player[n], score[n], reachedAt[n], seq[n]);
            else { rank -= leftSize + 1; n = right[n]; }
        }
    }

    /// <summary>How many entries have a score of at least <paramref name="threshold"/>: O(log n).</summary>
    public long CountAtLeast(long threshold)
    {
        long count = 0;
        int n = root;
        while (n != 0)
        {
            // The entries before a node score at least as much as it does.
            if (score[n] >= threshold) { count += size[left[n]] + 1; n = right[n]; }
            else n = left[n];
        }
        return count;
    }

    /// <summary>Writes the entries from rank <paramref name="first"/> on, in order, into <paramref name="into"/>.</summary>
    public void Range(long first, int count, List<Entry> into)
    {
        if (first < 1) first = 1;
        long last = Math.Min(Count, first + count - 1);
        if (first > last) return;
        // An in-order walk from the first entry: O(log n + count).
        var stack = new Stack<int>();
        int n = root;
        long skip = first - 1;
        while (n != 0)
        {
            long leftSize = size[left[n]];
            if (skip < leftSize) { stack.Push(n); n = left[n]; }
            else if (skip == leftSize) { stack.Push(n); break; }
            else { skip -= leftSize + 1; n = right[n]; }
        }
        long wanted = last - first + 1;
        while (wanted > 0 && stack.Count > 0)
        {
            n = stack.Pop();
            into.Add(new Entry(player[n], score[n], reachedAt[n], seq[n]));
            wanted--;
            for (int m = right[n]; m != 0; m = left[m]) stack.Push(m);
        }
    }

    // Negative when (s, t, p) comes before node n.
    private int Compare(long s, long t, long p, int n)
    {
        if (s != score[n]) return s > score[n] ? -1 : 1;
        if (t != reachedAt[n]) return t < reachedAt[n] ? -1 : 1;
        return p.CompareTo(player[n]);
    }

    // l: the nodes before (s, t, p); r: the node itself and those after.
    private void Split(int n, long s, long t, long p, out int l, out int r)
    {
        if (n == 0) { l = r = 0; return; }
        if (Compare(s, t, p, n) <= 0)
        {
            Split(left[n], s, t, p, out l, out int mid);
            left[n] = mid; r = n;
        }
        else
        {
            Split(right[n], s, t, p, out int mid, out r);
            right[n] = mid; l = n;
        }
        Update(n);
    }

    private int Merge(int a, int b)
    {
        if (a == 0) return b;
        if (b == 0) return a;
        if (priority[a] > priority[b]) { right[a] = Merge(right[a], b); Update(a); return a; }
        left[b] = Merge(a, left[b]); Update(b); return b;
    }

    private int RemoveLeftmost(int n)
    {
        if (left[n] == 0) return right[n];
        left[n] = RemoveLeftmost(left[n]);
        Update(n);
        return n;
    }

    private void Update(int n) => size[n] = size[left[n]] + size[right[n]] + 1;

    private int NewNode(long p, long s, long t, long q)
    {
        int n;
        if (freeList != 0) { n = freeList; freeList = left[n]; }
        else
        {
            n = ++used;
            if (n >= score.Length) Grow();
        }
        player[n] = p; score[n] = s; reachedAt[n] = t; seq[n] = q;
        left[n] = right[n] = 0; size[n] = 1;
        random ^= random << 13; random ^= random >> 17; random ^= random << 5;
        priority[n] = random;
        return n;
    }

    private void Grow()
    {
        int length = score.Length * 2;
        Array.Resize(ref score, length); Array.Resize(ref reachedAt, length); Array.Resize(ref player, length);
        Array.Resize(ref seq, length); Array.Resize(ref left, length); Array.Resize(ref right, length);
        Array.Resize(ref size, length); Array.Resize(ref priority, length);
    }
}
