namespace Risultato.Server.Ranking;

/// <summary>
/// The boards and the players' names as read from the tables at start or for a reload. The store hands over the
/// players and each board's rows, a board or the players to a thread; <see cref="Finish"/> then builds each
/// board's tree from its rows in O(n) and <see cref="BoardIndex.Install"/> takes them all at once.
/// </summary>
public sealed class BoardLoad
{
    private readonly Dictionary<long, (string Name, long Seq)> names = new();
    private readonly Dictionary<long, (PlayerStatus Status, long Seq)> statuses = new();
    private readonly Dictionary<string, Rows> boards = new(StringComparer.Ordinal);

    /// <summary>Room for the players about to be handed over (one thread hands over every player).</summary>
    public void ExpectPlayers(int count) => names.EnsureCapacity(count);

    public void Player(long id, string name, long nameSeq, PlayerStatus status, long statusSeq)
    {
        names[id] = (name, nameSeq);
        if (status != PlayerStatus.Shown) statuses[id] = (status, statusSeq);
    }

    /// <summary>Where one board's rows go, with room for <paramref name="expected"/> of them; each board from one thread.</summary>
    public Rows Board(string board, int expected)
    {
        var rows = new Rows(expected);
        lock (boards) boards[board] = rows;
        return rows;
    }

    /// <summary>One board's rows in the order read, each player once (the table's key is board and player).</summary>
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

        /// <summary>Every row is in: the board's tree is built now, on the reading thread, while other reads go on.</summary>
        public void Complete()
        {
            tree ??= RankTree.Build(buffer!, length);
            buffer = null;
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
