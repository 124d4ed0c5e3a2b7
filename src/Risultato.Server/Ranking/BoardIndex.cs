namespace Risultato.Server.Ranking;

/// <summary>
/// This instance's copy of every live board and of the players' names, built from the database at start and
/// kept in step by applying the change log (<see cref="ChangeFollower"/>). Reads never touch the database.
/// Each board has its own lock, taken by every change to it; a rank read takes none (<see cref="StandingOf"/>).
/// Names have their lock. The table of boards is replaced whole when a board comes or goes (rare), so finding a
/// board takes no lock either.
/// </summary>
public sealed class BoardIndex
{
    private volatile Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    private Dictionary<long, (string Name, long Seq)> names = new();
    private Dictionary<long, long> deleted = new();
    private readonly object boardsLock = new();
    // Moderation, under its own lock (taken inside a board's lock, never around one): each moderated
    // player's standing with the change that set it, the entries of hidden players kept aside for when they
    // are shown again, and the entries removed by the operators (an older score arriving late stays out).
    private readonly object moderation = new();
    // Copied on every change (an operator's action, rare) so that every read request can look a player up without a lock.
    private volatile Dictionary<long, (PlayerStatus Status, long Seq)> statuses = new();
    private Dictionary<long, Dictionary<string, RankTree.Entry>> kept = new();
    private Dictionary<(string Board, long Player), long> removed = new();
    private readonly object namesLock = new();

    private sealed class Board(string name, RankTree tree)
    {
        public readonly string Name = name;
        public readonly RankTree Tree = tree;
        public Board(string name) : this(name, new RankTree()) { }

        /// <summary>
        /// Odd while a change is being made to the tree, one more after it: a read made without the lock is good when
        /// the version was even before it and the same after it.
        /// </summary>
        public int Version;

        /// <summary>
        /// The bars of every bar count read from this board, kept up to date by each change (one bar less for the old
        /// score, one more for the new): a read whose lowest and highest scores are still the bars' own answers from
        /// them instead of counting again. Null until a histogram is read.
        /// </summary>
        public Dictionary<int, Bars>? Histograms;

        /// <summary>Puts the player's entry on the board (in place of the one it had), and in the kept bars.</summary>
        public void Set(long player, long score, long reachedAt, long seq)
        {
            if (Histograms is not null)
            {
                if (Tree.TryGet(player, out var old)) Count(old.Score, -1);
                Count(score, 1);
            }
            Interlocked.Increment(ref Version);
            Tree.Set(player, score, reachedAt, seq);
            Volatile.Write(ref Version, Version + 1);
        }

        /// <summary>Takes the player's entry off the board, and out of the kept bars.</summary>
        public bool Remove(long player)
        {
            if (Histograms is not null && Tree.TryGet(player, out var old)) Count(old.Score, -1);
            Interlocked.Increment(ref Version);
            bool removed = Tree.Remove(player);
            Volatile.Write(ref Version, Version + 1);
            return removed;
        }

        private void Count(long score, int by)
        {
            foreach (var bars in Histograms!.Values) bars.Add(score, by);
        }
    }

    /// <summary>
    /// One histogram's bars as counted for the board's lowest and highest scores <see cref="Low"/> and <see cref="High"/>:
    /// bar i counts the entries from Low + i × Width (included) to Low + (i + 1) × Width (excluded).
    /// </summary>
    private sealed class Bars(long low, long high, Int128 width, long[] counts)
    {
        public readonly long Low = low, High = high;
        public readonly Int128 Width = width;
        public readonly long[] Counts = counts;

        public void Add(long score, int by)
        {
            if (score < Low) return;
            Int128 i = ((Int128)score - Low) / Width;
            if (i < Counts.Length) Counts[(int)i] += by;
        }
    }

    public readonly record struct Standing(long Rank, long Score, long Size);
    public readonly record struct Row(long Rank, long Player, string Name, long Score);

    private Board? Find(string board) => boards.GetValueOrDefault(board);

    private Board Get(string board)
    {
        if (boards.TryGetValue(board, out var known)) return known;
        lock (boardsLock)
        {
            if (boards.TryGetValue(board, out var b)) return b;
            b = new Board(board);
            boards = new Dictionary<string, Board>(boards, StringComparer.Ordinal) { [board] = b };
            return b;
        }
    }

    public IReadOnlyList<string> BoardNames() => boards.Keys.ToArray();

    /// <summary>Forgets boards that are no longer served (past weeks and days).</summary>
    public void Drop(Func<string, bool> stale)
    {
        lock (boardsLock)
        {
            var kept = new Dictionary<string, Board>(boards, StringComparer.Ordinal);
            foreach (var name in kept.Keys.Where(stale).ToArray()) kept.Remove(name);
            boards = kept;
        }
        lock (moderation)
        {
            foreach (var entries in kept.Values)
                foreach (var name in entries.Keys.Where(stale).ToArray()) entries.Remove(name);
            foreach (var key in removed.Keys.Where(k => stale(k.Board)).ToArray()) removed.Remove(key);
        }
    }

    // A reload builds a fresh index while this one goes on taking changes: those are kept aside and applied
    // to the fresh one before it takes over, so that nothing applied meanwhile (a write this instance just
    // acknowledged) is missing afterwards, not even until the next read of the log.
    private readonly ReaderWriterLockSlim swap = new(LockRecursionPolicy.NoRecursion);
    private List<Change>? meanwhile;

    /// <summary>From now until <see cref="ReplaceWith"/>, the changes applied here are kept for the fresh index.</summary>
    public void BeginReload()
    {
        swap.EnterWriteLock();
        try { meanwhile = []; }
        finally { swap.ExitWriteLock(); }
    }

    /// <summary>Stops keeping changes aside: the reload failed and will be tried again.</summary>
    public void CancelReload()
    {
        swap.EnterWriteLock();
        try { meanwhile = null; }
        finally { swap.ExitWriteLock(); }
    }

    /// <summary>Takes <paramref name="fresh"/>'s boards and names in place of these, with the changes applied since <see cref="BeginReload"/>.</summary>
    public void ReplaceWith(BoardIndex fresh)
    {
        swap.EnterWriteLock();
        try
        {
            foreach (var change in meanwhile ?? []) fresh.Apply(change);
            meanwhile = null;
            lock (boardsLock)
                lock (namesLock)
                {
                    boards = fresh.boards;
                    names = fresh.names;
                    deleted = fresh.deleted;
                    lock (moderation)
                    {
                        statuses = fresh.statuses;
                        kept = fresh.kept;
                        removed = fresh.removed;
                    }
                }
        }
        finally { swap.ExitWriteLock(); }
    }

    /// <summary>
    /// Takes what <paramref name="load"/> read from the tables: swapped in whole when this index holds nothing yet
    /// (an instance starting, a fresh index for a reload), otherwise applied as changes.
    /// </summary>
    internal void Install(BoardLoad read)
    {
        var load = read.Finish();
        swap.EnterReadLock();
        try
        {
            lock (boardsLock)
                lock (namesLock)
                    lock (moderation)
                    {
                        if (meanwhile is null && boards.Count == 0 && names.Count == 0 && deleted.Count == 0 &&
                            statuses.Count == 0 && kept.Count == 0 && removed.Count == 0)
                        {
                            var loaded = new Dictionary<string, Board>(StringComparer.Ordinal);
                            foreach (var (name, tree) in load.Trees) loaded[name] = new Board(name, tree);
                            boards = loaded;
                            names = load.Names;
                            statuses = load.Statuses;
                            kept = load.Kept;
                            return;
                        }
                    }
        }
        finally { swap.ExitReadLock(); }
        foreach (var (id, (name, seq)) in load.Names) Apply(new Change(seq, ChangeKind.Name, null, id, 0, 0, name));
        foreach (var (id, (status, seq)) in load.Statuses) Apply(new Change(seq, ChangeKind.Status, null, id, (long)status, 0, null));
        foreach (var (name, tree) in load.Trees)
            for (long rank = 1; rank <= tree.Count; rank++)
            {
                var e = tree.At(rank);
                Apply(new Change(e.Seq, ChangeKind.Score, name, e.Player, e.Score, e.ReachedAt, null));
            }
        foreach (var entries in load.Kept.Values)
            foreach (var (name, e) in entries) Apply(new Change(e.Seq, ChangeKind.Score, name, e.Player, e.Score, e.ReachedAt, null));
    }

    public void Apply(in Change change)
    {
        swap.EnterReadLock();
        try
        {
            if (meanwhile is { } list) lock (list) list.Add(change);
            ApplyHere(change);
        }
        finally { swap.ExitReadLock(); }
    }

    private void ApplyHere(in Change change)
    {
        switch (change.Kind)
        {
            case ChangeKind.Score:
                lock (namesLock) { if (deleted.TryGetValue(change.Player, out long gone) && gone > change.Seq) return; }
                var board = Get(change.Board!);
                lock (board)
                {
                    if (board.Tree.TryGet(change.Player, out var entry) && entry.Seq >= change.Seq) return;
                    if (KeptAside(change)) return;
                    board.Set(change.Player, change.Score, change.ReachedAt, change.Seq);
                }
                break;
            case ChangeKind.Name:
                lock (namesLock)
                {
                    if (deleted.TryGetValue(change.Player, out long gone) && gone > change.Seq) return;
                    if (names.TryGetValue(change.Player, out var known) && known.Seq >= change.Seq) return;
                    names[change.Player] = (change.Name ?? "", change.Seq);
                }
                break;
            case ChangeKind.Delete:
                lock (namesLock)
                {
                    if (deleted.TryGetValue(change.Player, out long gone) && gone >= change.Seq) return;
                    deleted[change.Player] = change.Seq;
                    names.Remove(change.Player);
                }
                lock (moderation)
                {
                    if (statuses.ContainsKey(change.Player))
                    {
                        var fewer = new Dictionary<long, (PlayerStatus Status, long Seq)>(statuses);
                        fewer.Remove(change.Player);
                        statuses = fewer;
                    }
                    kept.Remove(change.Player);
                }
                Board[] all;
                all = boards.Values.ToArray();
                foreach (var b in all) lock (b) b.Remove(change.Player);
                break;
            case ChangeKind.Status:
                ApplyStatus(change);
                break;
            case ChangeKind.Remove:
                ApplyRemove(change);
                break;
        }
    }

    /// <summary>The player's standing with the operators, as the last status change applied here set it.</summary>
    public PlayerStatus StatusOf(long player)
    {
        var now = statuses;
        return now.Count > 0 && now.TryGetValue(player, out var s) ? s.Status : PlayerStatus.Shown;
    }

    /// <summary>A hidden player's score on the board, kept aside for when they are shown again.</summary>
    public long? KeptScore(string board, long player)
    {
        lock (moderation) return kept.TryGetValue(player, out var entries) && entries.TryGetValue(board, out var e) ? e.Score : null;
    }

    /// <summary>
    /// Under the board's lock: true when the score belongs aside (its player is hidden: kept for when they are
    /// shown again) or nowhere (the operators removed a newer entry).
    /// </summary>
    private bool KeptAside(in Change change)
    {
        lock (moderation)
        {
            if (removed.Count > 0 && removed.TryGetValue((change.Board!, change.Player), out long gone) && gone >= change.Seq) return true;
            if (statuses.Count == 0 || !statuses.TryGetValue(change.Player, out var s) || s.Status == PlayerStatus.Shown) return false;
            if (!kept.TryGetValue(change.Player, out var entries)) kept[change.Player] = entries = new(StringComparer.Ordinal);
            if (!entries.TryGetValue(change.Board!, out var old) || old.Seq < change.Seq)
                entries[change.Board!] = new RankTree.Entry(change.Player, change.Score, change.ReachedAt, change.Seq);
            return true;
        }
    }

    private void ApplyStatus(in Change change)
    {
        var status = (PlayerStatus)change.Score;
        long player = change.Player;
        lock (namesLock) { if (deleted.TryGetValue(player, out long gone) && gone > change.Seq) return; }
        bool hide;
        lock (moderation)
        {
            var was = statuses.TryGetValue(player, out var s) ? s : (Status: PlayerStatus.Shown, Seq: 0L);
            if (was.Seq >= change.Seq) return;
            statuses = new Dictionary<long, (PlayerStatus Status, long Seq)>(statuses) { [player] = (status, change.Seq) };
            hide = status != PlayerStatus.Shown;
            if (hide == (was.Status != PlayerStatus.Shown)) return; // hidden stays hidden (a ban), shown stays shown
        }
        // The standing is set first, so a score applied meanwhile already goes where it belongs.
        if (hide)
        {
            Board[] all;
            all = boards.Values.ToArray();
            foreach (var b in all)
                lock (b)
                {
                    if (!b.Tree.TryGet(player, out var entry)) continue;
                    b.Remove(player);
                    string name = b.Name;
                    lock (moderation)
                    {
                        if (!kept.TryGetValue(player, out var entries)) kept[player] = entries = new(StringComparer.Ordinal);
                        if (!entries.TryGetValue(name, out var old) || old.Seq < entry.Seq) entries[name] = entry;
                    }
                }
        }
        else
        {
            Dictionary<string, RankTree.Entry>? entries;
            lock (moderation) kept.Remove(player, out entries);
            if (entries is null) return;
            foreach (var (name, entry) in entries)
            {
                var b = Get(name);
                lock (b)
                {
                    if (b.Tree.TryGet(player, out var current) && current.Seq >= entry.Seq) continue;
                    lock (moderation)
                    {
                        if (removed.TryGetValue((name, player), out long gone) && gone >= entry.Seq) continue;
                        // Hidden again meanwhile: the entry goes back aside.
                        if (statuses.TryGetValue(player, out var s) && s.Status != PlayerStatus.Shown)
                        {
                            if (!kept.TryGetValue(player, out var again)) kept[player] = again = new(StringComparer.Ordinal);
                            if (!again.TryGetValue(name, out var old) || old.Seq < entry.Seq) again[name] = entry;
                            continue;
                        }
                    }
                    b.Set(player, entry.Score, entry.ReachedAt, entry.Seq);
                }
            }
        }
    }

    private void ApplyRemove(in Change change)
    {
        var b = Get(change.Board!);
        lock (b)
        {
            lock (moderation)
            {
                var key = (change.Board!, change.Player);
                if (removed.TryGetValue(key, out long gone) && gone >= change.Seq) return;
                removed[key] = change.Seq;
                if (kept.TryGetValue(change.Player, out var entries) && entries.TryGetValue(change.Board!, out var k) && k.Seq < change.Seq)
                    entries.Remove(change.Board!);
            }
            if (b.Tree.TryGet(change.Player, out var entry) && entry.Seq < change.Seq) b.Remove(change.Player);
        }
    }

    public long Size(string board)
    {
        var b = Find(board);
        if (b is null) return 0;
        lock (b) return b.Tree.Count;
    }

    /// <summary>
    /// The player's rank, score and the board's size, read without the board's lock: the read is made between two
    /// looks at the board's version and kept only when no change began or ended meanwhile (a change holds the
    /// board for a few microseconds), else made again; after a few tries it waits for the lock like a change.
    /// </summary>
    public Standing? StandingOf(string board, long player)
    {
        var b = Find(board);
        if (b is null) return null;
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int before = Volatile.Read(ref b.Version);
            if ((before & 1) != 0) { Thread.SpinWait(20); continue; }
            var look = b.Tree.TryStanding(player, out long rank, out long score, out long size);
            // Every load of the read is done before the version is looked at again.
            Interlocked.MemoryBarrier();
            if (Volatile.Read(ref b.Version) != before) continue;
            if (look == RankTree.Look.Unsure) break;
            return look == RankTree.Look.Found ? new Standing(rank, score, size) : null;
        }
        lock (b)
        {
            long rank = b.Tree.RankOf(player);
            if (rank == 0 || !b.Tree.TryGet(player, out var e)) return null;
            return new Standing(rank, e.Score, b.Tree.Count);
        }
    }

    /// <summary>The entries ranked after <paramref name="after"/>, at most <paramref name="limit"/> of them.</summary>
    public (long Size, List<Row> Rows) Top(string board, long after, int limit)
    {
        var b = Find(board);
        var entries = new List<RankTree.Entry>(Math.Max(0, limit));
        long size = 0;
        if (b is not null)
            lock (b) { size = b.Tree.Count; if (after < size) b.Tree.Range(checked(after + 1), limit, entries); }
        return (size, Named(entries, checked(after + 1)));
    }

    /// <summary>The player's entry with <paramref name="k"/> above and below, or null when the player is not on the board.</summary>
    public (long Size, List<Row> Rows)? Around(string board, long player, int k)
    {
        var b = Find(board);
        if (b is null) return null;
        var entries = new List<RankTree.Entry>(2 * k + 1);
        long size, first;
        lock (b)
        {
            long rank = b.Tree.RankOf(player);
            if (rank == 0) return null;
            size = b.Tree.Count;
            first = Math.Max(1, rank - k);
            b.Tree.Range(first, checked((int)(rank + k - first + 1)), entries);
        }
        return (size, Named(entries, first));
    }

    /// <summary>One bar of a histogram: the entries scoring from <see cref="From"/> (included) to <see cref="To"/> (excluded).</summary>
    public readonly record struct Bucket(long From, long To, long Count);

    /// <summary>
    /// The board's scores in <paramref name="buckets"/> bars of equal width from its lowest score to its highest (the
    /// last bar's end is past the highest). Counted from the ranking the first time (two searches per bar,
    /// O(buckets × log n)) and whenever the lowest or highest score moved since; otherwise read from the bars that
    /// every change has kept up to date since (the lowest and highest: O(log n), the bars: O(buckets)). An empty board
    /// has no bars.
    /// </summary>
    public (long Size, Bucket[] Buckets) Histogram(string board, int buckets)
    {
        var b = Find(board);
        if (b is null || buckets < 1) return (0, []);
        lock (b)
        {
            long size = b.Tree.Count;
            if (size == 0) return (0, []);
            long high = b.Tree.At(1).Score, low = b.Tree.At(size).Score;
            var result = new Bucket[buckets];
            if (b.Histograms is { } known && known.TryGetValue(buckets, out var kept) && kept.Low == low && kept.High == high)
            {
                for (int i = 0; i < buckets; i++)
                {
                    Int128 start = low + kept.Width * i;
                    result[i] = new Bucket(Clamp(start), Clamp(start + kept.Width), kept.Counts[i]);
                }
                return (size, result);
            }
            // Widths in whole points, at least 1, so that the bars reach one past the highest score.
            Int128 width = Int128.Max(1, ((Int128)high - low + buckets) / buckets);
            var counts = new long[buckets];
            long above = size; // entries at or above the current bar's start
            for (int i = 0; i < buckets; i++)
            {
                Int128 from = low + width * i, to = from + width;
                long atOrAboveTo = to > long.MaxValue ? 0 : b.Tree.CountAtLeast((long)to);
                counts[i] = above - atOrAboveTo;
                result[i] = new Bucket(Clamp(from), Clamp(to), counts[i]);
                above = atOrAboveTo;
            }
            (b.Histograms ??= new())[buckets] = new Bars(low, high, width, counts);
            return (size, result);
        }
    }

    private static long Clamp(Int128 v) => v > long.MaxValue ? long.MaxValue : (long)v;

    public int Players
    {
        get { lock (namesLock) return names.Count; }
    }

    private List<Row> Named(List<RankTree.Entry> entries, long firstRank)
    {
        var rows = new List<Row>(entries.Count);
        lock (namesLock)
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                rows.Add(new Row(firstRank + i, e.Player, names.TryGetValue(e.Player, out var n) ? n.Name : "", e.Score));
            }
        return rows;
    }
}
