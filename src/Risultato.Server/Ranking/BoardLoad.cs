namespace Risultato.Server.Ranking;

/// <summary>
/// The boards and the players' names as read from the tables at start or for a reload. The store reads the players
/// and a large board in parts, side by side, each part on a thread of its own; <see cref="Finish"/> then takes each
/// board's tree (built by its reader as soon as its last part was in) and <see cref="BoardIndex.Install"/> takes them
/// all at once. Parts read on separate connections may each see the tables at a slightly different moment, so a
/// row that moved between two parts' reads may come twice: the copy with the later change is kept, and the change
/// log read after the load puts right anything the parts saw in between.
/// </summary>
public sealed class BoardLoad
{
    private readonly Dictionary<long, (string Name, long Seq)> names = new();
    private readonly Dictionary<long, (PlayerStatus Status, long Seq)> statuses = new();
    private readonly Dictionary<string, Rows> boards = new(StringComparer.Ordinal);

    /// <summary>Room for the players about to be handed over, in all the parts together.</summary>
    public void ExpectPlayers(int count)
    {
        lock (names) names.EnsureCapacity(count);
    }

    /// <summary>Gives back the room <see cref="ExpectPlayers"/> took beyond what came (an estimate well above the count).</summary>
    public void FitPlayers()
    {
        lock (names)
            if (names.EnsureCapacity(0) > names.Count + names.Count / 4 + 1024) names.TrimExcess();
    }

    /// <summary>Where one part of the players goes (filled by one thread; <see cref="Players.Complete"/> hands in the last of it).</summary>
    public Players PlayersPart() => new(this);

    /// <summary>
    /// Some of the players, in the order read: gathered a few thousand at a time in arrays of the part's own, each
    /// batch put in the names when full, so that a part holds little beyond what the names keep.
    /// </summary>
    public sealed class Players
    {
        private const int Batch = 8192;
        private readonly BoardLoad load;
        private readonly long[] ids = new long[Batch];
        private readonly string[] nameList = new string[Batch];
        private readonly long[] seqs = new long[Batch];
        private int length;
        private List<(long Id, PlayerStatus Status, long Seq)>? moderated;

        internal Players(BoardLoad load) => this.load = load;

        public void Add(long id, string name, long nameSeq, PlayerStatus status, long statusSeq)
        {
            ids[length] = id;
            nameList[length] = name;
            seqs[length] = nameSeq;
            if (status != PlayerStatus.Shown) (moderated ??= []).Add((id, status, statusSeq));
            if (++length == Batch) Complete();
        }

        /// <summary>The players gathered so far join the names (a player read twice keeps the later name).</summary>
        public void Complete()
        {
            lock (load.names)
            {
                for (int i = 0; i < length; i++)
                {
                    ref var slot = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(load.names, ids[i], out bool known);
                    if (!known || slot.Seq < seqs[i]) slot = (nameList[i], seqs[i]);
                }
                foreach (var (id, status, seq) in moderated ?? [])
                    if (!load.statuses.TryGetValue(id, out var s) || s.Seq < seq) load.statuses[id] = (status, seq);
            }
            Array.Clear(nameList, 0, length);
            length = 0;
            moderated = null;
        }
    }

    /// <summary>Where one board's rows go, with room for <paramref name="expected"/> of them.</summary>
    public Rows Board(string board, int expected)
    {
        var rows = new Rows(expected);
        lock (boards) boards[board] = rows;
        return rows;
    }

    /// <summary>
    /// One board's rows in the order read: added by one thread (<see cref="Add"/>), or by several, each through a
    /// <see cref="Part"/> of its own. The tree is built once every row is in (<see cref="Complete"/>).
    /// </summary>
    public sealed class Rows(int expected)
    {
        private RankTree.Entry[]? buffer = RankTree.NewBuffer(expected);
        private int length;
        private RankTree? tree;

        public void Add(long player, long score, long reachedAt, long seq)
        {
            if (++length == buffer!.Length) Array.Resize(ref buffer, buffer.Length * 2);
            buffer[length] = new RankTree.Entry(player, score, reachedAt, seq);
        }

        /// <summary>A part of the board's rows for one thread to fill; <see cref="Part.Complete"/> hands in the last of it.</summary>
        public Part NewPart() => new(this);

        // Adds a part's batch to the board's rows (any thread).
        private void Take(ReadOnlySpan<RankTree.Entry> batch)
        {
            lock (this)
            {
                int needed = length + batch.Length + 1;
                if (needed > buffer!.Length) Array.Resize(ref buffer, Math.Max(needed + needed / 16, buffer.Length * 2));
                batch.CopyTo(buffer.AsSpan(length + 1));
                length += batch.Length;
            }
        }

        /// <summary>Some of a board's rows, filled by one thread and handed to the board a few thousand at a time.</summary>
        public sealed class Part(Rows rows)
        {
            private readonly RankTree.Entry[] batch = new RankTree.Entry[8192];
            private int length;

            public void Add(long player, long score, long reachedAt, long seq)
            {
                batch[length] = new RankTree.Entry(player, score, reachedAt, seq);
                if (++length == batch.Length) Complete();
            }

            /// <summary>The rows gathered so far join the board's.</summary>
            public void Complete()
            {
                rows.Take(batch.AsSpan(0, length));
                length = 0;
            }
        }

        /// <summary>Every row is in: the board's tree is built now, on the reading thread, while other reads go on.</summary>
        public void Complete()
        {
            lock (this)
            {
                tree ??= RankTree.Build(buffer!, length);
                buffer = null;
            }
        }

        internal RankTree Tree
        {
            get { Complete(); return tree!; }
        }
    }

    internal sealed record Loaded(Dictionary<long, (string Name, long Seq)> Names, Dictionary<long, (PlayerStatus Status, long Seq)> Statuses,
        Dictionary<long, Dictionary<string, RankTree.Entry>> Kept, List<(string Board, RankTree Tree)> Trees);

    /// <summary>
    /// The boards once everything is read, each board's tree built (if its reader did not): the entries of hidden
    /// players are taken out and kept aside, for when they are shown again.
    /// </summary>
    internal Loaded Finish()
    {
        var kept = new Dictionary<long, Dictionary<string, RankTree.Entry>>();
        var trees = new List<(string, RankTree)>();
        lock (boards)
            foreach (var (board, rows) in boards)
            {
                var tree = rows.Tree;
                foreach (long player in statuses.Keys)
                {
                    if (!tree.TryGet(player, out var e)) continue;
                    tree.Remove(player);
                    if (!kept.TryGetValue(player, out var entries)) kept[player] = entries = new(StringComparer.Ordinal);
                    entries[board] = e;
                }
                if (tree.Count > 0) trees.Add((board, tree));
            }
        return new Loaded(names, statuses, kept, trees);
    }
}
