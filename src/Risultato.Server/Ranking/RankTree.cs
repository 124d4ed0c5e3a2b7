using System.Numerics;
using System.Runtime.CompilerServices;

namespace Risultato.Server.Ranking;

/// <summary>
/// An order-statistic tree (a treap whose nodes count their subtree) over one board's entries, ordered by
/// score (higher first), then by the time the score was reached (earlier first), then by player id. Rank,
/// k-th entry, insert and remove each cost O(log n), whatever the rank. The entries and the nodes live in two
/// arrays of structs and the players are found through an open-addressing table of node numbers, so a board
/// of millions is three arrays for the collector (about 56 bytes an entry), not millions of objects. A board
/// loaded from the tables is built in O(n) once its entries are in order (<see cref="Build"/>). Not
/// thread-safe: <see cref="BoardIndex"/> holds the lock.
/// </summary>
internal sealed class RankTree
{
    private struct Node
    {
        public int Left, Right, Size;
        public uint Priority;
    }

    // Index 0 is the empty tree: its size is 0, so no walk needs to test for it before reading a size.
    private Entry[] entries;
    private Node[] nodes;
    // Node numbers by player (0: free), linear probing, at most 3/4 full.
    private int[] slots;
    private int shift;
    private int root, used, freeList, count;
    private uint random = 2463534242;

    public RankTree() : this(0) { }

    /// <summary>A tree with room for <paramref name="capacity"/> entries before its arrays grow.</summary>
    public RankTree(int capacity)
    {
        capacity = Math.Max(capacity, 15) + 1;
        entries = new Entry[capacity];
        nodes = new Node[capacity];
        SizeSlots(capacity);
    }

    public int Count => count;

    public readonly record struct Entry(long Player, long Score, long ReachedAt, long Seq);

    /// <summary>
    /// A tree of <paramref name="length"/> entries taken from <paramref name="buffer"/>[1..length] (the array
    /// becomes the tree's own; element 0 is not used): sorted in place unless already in order, then built
    /// bottom-up in O(n) with the same shape a run of inserts would give. A player found more than once (rows read
    /// in parts at slightly different moments) keeps the entry of the latest change.
    /// </summary>
    public static RankTree Build(Entry[] buffer, int length)
    {
        if (!InOrder(buffer.AsSpan(1, length))) Sort(buffer, 1, length, 2 * (BitOperations.Log2((uint)length) + 1));
        var tree = new RankTree(buffer, length);
        for (int n = 1; n <= length; n++)
        {
            if (tree.AddSlot(n)) continue;
            length = KeepLatest(buffer, length);
            tree = new RankTree(buffer, length);
            for (int m = 1; m <= length; m++) tree.AddSlot(m);
            break;
        }
        tree.LinkInOrder(length);
        return tree;
    }

    // Each player's entry with the latest change, the order kept; returns the new length.
    private static int KeepLatest(Entry[] buffer, int length)
    {
        var latest = new Dictionary<long, long>(length);
        for (int i = 1; i <= length; i++)
        {
            ref long seq = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(latest, buffer[i].Player, out bool seen);
            if (!seen || seq < buffer[i].Seq) seq = buffer[i].Seq;
        }
        int kept = 0;
        for (int i = 1; i <= length; i++)
            if (latest.TryGetValue(buffer[i].Player, out long seq) && seq == buffer[i].Seq && latest.Remove(buffer[i].Player))
                buffer[++kept] = buffer[i];
        Array.Clear(buffer, kept + 1, length - kept);
        return kept;
    }

    private RankTree(Entry[] buffer, int length)
    {
        entries = buffer;
        nodes = new Node[buffer.Length];
        SizeSlots(buffer.Length);
        used = count = length;
    }

    /// <summary>A buffer for <see cref="Build"/> with room for <paramref name="expected"/> entries and some to spare for new players.</summary>
    public static Entry[] NewBuffer(int expected) => new Entry[expected + expected / 16 + 16];

    private static bool InOrder(ReadOnlySpan<Entry> span)
    {
        var order = default(EntryOrder);
        for (int i = 1; i < span.Length; i++)
            if (order.Compare(span[i - 1], span[i]) >= 0) return false;
        return true;
    }

    // A quicksort in place whose large halves are sorted side by side: a loaded board is sorted while the names
    // are still being read, on the cores the start leaves idle. Keys are unique (the player breaks every tie).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Sort(Entry[] a, int lo, int hi, int depth)
    {
        var order = default(EntryOrder);
        while (hi - lo > 24)
        {
            if (depth-- == 0) { a.AsSpan(lo, hi - lo + 1).Sort(order); return; }
            int mid = lo + (hi - lo) / 2;
            if (order.Compare(a[mid], a[lo]) < 0) (a[mid], a[lo]) = (a[lo], a[mid]);
            if (order.Compare(a[hi], a[lo]) < 0) (a[hi], a[lo]) = (a[lo], a[hi]);
            if (order.Compare(a[hi], a[mid]) < 0) (a[hi], a[mid]) = (a[mid], a[hi]);
            var pivot = a[mid];
            int i = lo, j = hi;
            while (i <= j)
            {
                while (order.Compare(a[i], pivot) < 0) i++;
                while (order.Compare(pivot, a[j]) < 0) j--;
                if (i <= j) { (a[i], a[j]) = (a[j], a[i]); i++; j--; }
            }
            if (j - lo > ParallelSortMin && hi - i > ParallelSortMin)
            {
                int l = lo, h = hi, d = depth, left = j, right = i;
                Parallel.Invoke(() => Sort(a, l, left, d), () => Sort(a, right, h, d));
                return;
            }
            if (j - lo < hi - i) { Sort(a, lo, j, depth); lo = i; }
            else { Sort(a, i, hi, depth); hi = j; }
        }
        for (int k = lo + 1; k <= hi; k++)
        {
            var e = a[k];
            int m = k - 1;
            while (m >= lo && order.Compare(e, a[m]) < 0) { a[m + 1] = a[m]; m--; }
            a[m + 1] = e;
        }
    }

    private const int ParallelSortMin = 1 << 16;

    private readonly struct EntryOrder : IComparer<Entry>
    {
        public int Compare(Entry a, Entry b)
        {
            if (a.Score != b.Score) return a.Score > b.Score ? -1 : 1;
            if (a.ReachedAt != b.ReachedAt) return a.ReachedAt < b.ReachedAt ? -1 : 1;
            return a.Player.CompareTo(b.Player);
        }
    }

    // Nodes 1..length in order become a treap on fresh random priorities: the right spine is kept on a stack,
    // each node takes as its left child what it pops (lower priorities), and a node's size is final when popped.
    private void LinkInOrder(int length)
    {
        var stack = new int[64];
        int top = 0;
        for (int n = 1; n <= length; n++)
        {
            ref var node = ref nodes[n];
            node.Priority = NextPriority();
            int last = 0;
            while (top > 0 && nodes[stack[top - 1]].Priority < node.Priority)
            {
                last = stack[--top];
                Update(last);
            }
            node.Left = last;
            if (top > 0) nodes[stack[top - 1]].Right = n;
            if (top == stack.Length) Array.Resize(ref stack, stack.Length * 2);
            stack[top++] = n;
        }
        while (top > 0) Update(stack[--top]);
        root = length > 0 ? stack[0] : 0;
    }

    public bool TryGet(long playerId, out Entry entry)
    {
        int n = Find(playerId);
        entry = n != 0 ? entries[n] : default;
        return n != 0;
    }

    /// <summary>Puts the player's entry in place of the one it had (if any).</summary>
    public void Set(long playerId, long newScore, long newReachedAt, long changeSeq)
    {
        Remove(playerId);
        int n = NewNode(new Entry(playerId, newScore, newReachedAt, changeSeq));
        Split(root, entries[n], out int l, out int r);
        root = Merge(Merge(l, n), r);
        AddSlot(n);
        count++;
    }

    public bool Remove(long playerId)
    {
        int n = RemoveSlot(playerId);
        if (n == 0) return false;
        count--;
        Split(root, entries[n], out int l, out int rest);
        // rest starts with n itself: its leftmost node.
        rest = RemoveLeftmost(rest);
        root = Merge(l, rest);
        nodes[n].Left = freeList; freeList = n;
        entries[n] = default;
        return true;
    }

    /// <summary>1-based rank of the player's entry, or 0 when the player is not on the board.</summary>
    public long RankOf(long playerId)
    {
        int target = Find(playerId);
        if (target == 0) return 0;
        var key = entries[target];
        long rank = 0;
        int n = root;
        while (n != 0)
        {
            int c = Compare(key, n);
            ref var node = ref nodes[n];
            if (c < 0) n = node.Left;
            else
            {
                rank += nodes[node.Left].Size + 1;
                if (c == 0) return rank;
                n = node.Right;
            }
        }
        return 0;
    }

    /// <summary>What <see cref="TryStanding"/> found.</summary>
    public enum Look { Missing, Found, Unsure }

    /// <summary>
    /// The player's rank and score and the tree's size, for a reader that holds no lock while a change may be under
    /// way: the arrays are taken once, every index is checked and every walk bounded, so a read that overlaps a change
    /// ends with some answer instead of failing, and <see cref="Look.Unsure"/> when it saw the tree half changed. The
    /// caller keeps the answer only when it knows that no change overlapped the read.
    /// </summary>
    public Look TryStanding(long playerId, out long rank, out long score, out long size)
    {
        rank = score = 0;
        size = count;
        var entries = this.entries;
        var nodes = this.nodes;
        var slots = this.slots;
        int mask = slots.Length - 1;
        int target = 0;
        int i = (int)(((ulong)playerId * 0x9E3779B97F4A7C15UL) >> shift) & mask;
        for (int probe = 0; probe < slots.Length; probe++, i = (i + 1) & mask)
        {
            int n = slots[i];
            if (n == 0) return Look.Missing;
            if ((uint)n >= (uint)entries.Length) return Look.Unsure;
            if (entries[n].Player == playerId) { target = n; break; }
        }
        if (target == 0) return Look.Unsure;
        var key = entries[target];
        int node = root;
        for (int depth = 0; node != 0; depth++)
        {
            if (depth > MaxDepth || (uint)node >= (uint)nodes.Length || (uint)node >= (uint)entries.Length) return Look.Unsure;
            ref var e = ref entries[node];
            int c = key.Score != e.Score ? (key.Score > e.Score ? -1 : 1)
                : key.ReachedAt != e.ReachedAt ? (key.ReachedAt < e.ReachedAt ? -1 : 1)
                : key.Player.CompareTo(e.Player);
            var here = nodes[node];
            if (c < 0) { node = here.Left; continue; }
            if ((uint)here.Left >= (uint)nodes.Length) return Look.Unsure;
            rank += nodes[here.Left].Size + 1;
            if (c == 0) { score = key.Score; return Look.Found; }
            node = here.Right;
        }
        return Look.Unsure;
    }

    // Far deeper than a treap of any size this service holds gets (about 2.5 log₂ n: 50 at a million entries).
    private const int MaxDepth = 400;

    /// <summary>The entry at 1-based <paramref name="rank"/> (1 ≤ rank ≤ Count).</summary>
    public Entry At(long rank)
    {
        int n = root;
        while (true)
        {
            ref var node = ref nodes[n];
            long leftSize = nodes[node.Left].Size;
            if (rank <= leftSize) n = node.Left;
            else if (rank == leftSize + 1) return entries[n];
            else { rank -= leftSize + 1; n = node.Right; }
        }
    }

    /// <summary>How many entries have a score of at least <paramref name="threshold"/>: O(log n).</summary>
    public long CountAtLeast(long threshold)
    {
        long total = 0;
        int n = root;
        while (n != 0)
        {
            ref var node = ref nodes[n];
            // The entries before a node score at least as much as it does.
            if (entries[n].Score >= threshold) { total += nodes[node.Left].Size + 1; n = node.Right; }
            else n = node.Left;
        }
        return total;
    }

    /// <summary>Writes the entries from rank <paramref name="first"/> on, in order, into <paramref name="into"/>.</summary>
    public void Range(long first, int take, List<Entry> into)
    {
        if (first < 1) first = 1;
        long last = Math.Min(Count, first + take - 1);
        if (first > last) return;
        // An in-order walk from the first entry: O(log n + count), the path kept on a stack as deep as the tree.
        Span<int> stack = stackalloc int[96];
        int top = 0;
        int n = root;
        long skip = first - 1;
        while (n != 0)
        {
            long leftSize = nodes[nodes[n].Left].Size;
            if (skip > leftSize) { skip -= leftSize + 1; n = nodes[n].Right; continue; }
            if (top == stack.Length) stack = Deeper(stack);
            stack[top++] = n;
            if (skip == leftSize) break;
            n = nodes[n].Left;
        }
        long wanted = last - first + 1;
        while (wanted > 0 && top > 0)
        {
            n = stack[--top];
            into.Add(entries[n]);
            wanted--;
            for (int m = nodes[n].Right; m != 0; m = nodes[m].Left)
            {
                if (top == stack.Length) stack = Deeper(stack);
                stack[top++] = m;
            }
        }
    }

    private static int[] Deeper(Span<int> stack)
    {
        var bigger = new int[stack.Length * 2];
        stack.CopyTo(bigger);
        return bigger;
    }

    // Negative when the key comes before node n.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Compare(in Entry key, int n)
    {
        ref var e = ref entries[n];
        if (key.Score != e.Score) return key.Score > e.Score ? -1 : 1;
        if (key.ReachedAt != e.ReachedAt) return key.ReachedAt < e.ReachedAt ? -1 : 1;
        return key.Player.CompareTo(e.Player);
    }

    // l: the nodes before the key; r: the node itself and those after.
    private void Split(int n, in Entry key, out int l, out int r)
    {
        if (n == 0) { l = r = 0; return; }
        if (Compare(key, n) <= 0)
        {
            Split(nodes[n].Left, key, out l, out int mid);
            nodes[n].Left = mid; r = n;
        }
        else
        {
            Split(nodes[n].Right, key, out int mid, out r);
            nodes[n].Right = mid; l = n;
        }
        Update(n);
    }

    private int Merge(int a, int b)
    {
        if (a == 0) return b;
        if (b == 0) return a;
        if (nodes[a].Priority > nodes[b].Priority) { int m = Merge(nodes[a].Right, b); nodes[a].Right = m; Update(a); return a; }
        int k = Merge(a, nodes[b].Left); nodes[b].Left = k; Update(b); return b;
    }

    private int RemoveLeftmost(int n)
    {
        if (nodes[n].Left == 0) return nodes[n].Right;
        int k = RemoveLeftmost(nodes[n].Left);
        nodes[n].Left = k;
        Update(n);
        return n;
    }

    private void Update(int n)
    {
        ref var node = ref nodes[n];
        node.Size = nodes[node.Left].Size + nodes[node.Right].Size + 1;
    }

    private uint NextPriority()
    {
        random ^= random << 13; random ^= random >> 17; random ^= random << 5;
        return random;
    }

    private int NewNode(in Entry entry)
    {
        int n;
        if (freeList != 0) { n = freeList; freeList = nodes[n].Left; }
        else
        {
            n = ++used;
            if (n >= entries.Length) Grow();
        }
        entries[n] = entry;
        nodes[n] = new Node { Size = 1, Priority = NextPriority() };
        return n;
    }

    private void Grow()
    {
        int length = entries.Length * 2;
        Array.Resize(ref entries, length);
        Array.Resize(ref nodes, length);
    }

    // The players' table: Fibonacci hashing into a power-of-two table of node numbers.
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(slots))]
    private void SizeSlots(int capacity)
    {
        int bits = 4;
        while ((1L << bits) * 3 / 4 < capacity) bits++;
        slots = new int[1 << bits];
        shift = 64 - bits;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Home(long player) => (int)(((ulong)player * 0x9E3779B97F4A7C15UL) >> shift);

    private int Find(long player)
    {
        int mask = slots.Length - 1;
        for (int i = Home(player); ; i = (i + 1) & mask)
        {
            int n = slots[i];
            if (n == 0 || entries[n].Player == player) return n;
        }
    }

    // False when the player already has a slot.
    private bool AddSlot(int n)
    {
        if ((count + 1) * 4L > slots.Length * 3L) Rehash();
        long player = entries[n].Player;
        int mask = slots.Length - 1;
        for (int i = Home(player); ; i = (i + 1) & mask)
        {
            int m = slots[i];
            if (m == 0) { slots[i] = n; return true; }
            if (entries[m].Player == player) return false;
        }
    }

    private void Rehash()
    {
        var old = slots;
        SizeSlots(old.Length); // the next size up: at least 4/3 of the old length
        int mask = slots.Length - 1;
        foreach (int n in old)
        {
            if (n == 0) continue;
            int i = Home(entries[n].Player);
            while (slots[i] != 0) i = (i + 1) & mask;
            slots[i] = n;
        }
    }

    // Takes the player's slot out (moving later ones of the same run back), returning its node, or 0.
    private int RemoveSlot(long player)
    {
        int mask = slots.Length - 1;
        int i = Home(player);
        int n;
        while (true)
        {
            n = slots[i];
            if (n == 0) return 0;
            if (entries[n].Player == player) break;
            i = (i + 1) & mask;
        }
        slots[i] = 0;
        for (int j = (i + 1) & mask; slots[j] != 0; j = (j + 1) & mask)
        {
            int home = Home(entries[slots[j]].Player);
            // The slot at j may move back to i when its home is not in (i, j] (cyclically).
            bool stays = i <= j ? home > i && home <= j : home > i || home <= j;
            if (stays) continue;
            slots[i] = slots[j];
            slots[j] = 0;
            i = j;
        }
        return n;
    }
}
