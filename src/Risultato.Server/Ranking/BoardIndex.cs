/*
 * Holds ranked boards and player names in memory and answers rank queries from them. Apply feeds
 * in changes; each stored score and name keeps the sequence number that wrote it, so repeated or
 * older changes are ignored. A query finds its board under boardsLock, reads the tree under that
 * board's lock, and looks up names after releasing it. No two of these locks are held at once,
 * which rules out deadlock between them; keep it so.
 */
namespace Risultato.Server.Ranking;

/// <summary>
/// This instance's copy of every live board and of the players' names, built from the database at start and
/// kept in step by applying the change log (<see cref="ChangeFollower"/>). Reads never touch the database.
/// Each board has its own lock; names have theirs.
/// </summary>
public sealed class BoardIndex
{
    private readonly Dictionary<string, Board> boards = new(StringComparer.Ordinal);
    private readonly Dictionary<long, (string Name, long Seq)> names = new();
    /// <summary>
    /// Sequence number of each player's latest deletion, guarded by the lock on names. After a
    /// deletion at 50, a score or name numbered 48 is refused, while one numbered 53 is accepted
    /// and brings the player back.
    /// </summary>
    private readonly Dictionary<long, long> deleted = new();
    private readonly object boardsLock = new();

    private sealed class Board
    {
        public readonly RankTree Tree = new();
    }

    public readonly record struct Standing(long Rank, long Score, long Size);
    public readonly record struct Row(long Rank, long Player, string Name, long Score);

    /// <summary>
    /// Unlike Get, does not create a missing board, so queries for unknown names leave the
    /// dictionary as it was.
    /// </summary>
    private Board? Find(string board)
    {
        lock (boardsLock) return boards.GetValueOrDefault(board);
    }

    private Board Get(string board)
    {
        lock (boardsLock)
        {
            if (!boards.TryGetValue(board, out var b)) boards[board] = b = new Board();
            return b;
        }
    }

    public IReadOnlyList<string> BoardNames()
    {
        lock (boardsLock) return boards.Keys.ToArray();
    }

    /// <summary>Forgets boards that are no longer served (past weeks and days).</summary>
    public void Drop(Func<string, bool> stale)
    {
        // The stale callback runs while boardsLock is held, so it must be quick and must not wait
        // for another thread that needs a board.
        lock (boardsLock)
            foreach (var name in boards.Keys.Where(stale).ToArray()) boards.Remove(name);
    }

    public void Apply(in Change change)
    {
        switch (change.Kind)
        {
            case ChangeKind.Score:
                lock (names) { if (deleted.TryGetValue(change.Player, out long gone) && gone > change.Seq) return; }
                var board = Get(change.Board!);
                lock (board)
                {
                    // The newer change wins, not the higher score: a lower score with a later
                    // sequence number replaces the entry.
                    if (board.Tree.TryGet(change.Player, out var entry) && entry.Seq >= change.Seq) return;
                    board.Tree.Set(change.Player, change.Score, change.ReachedAt, change.Seq);
                }
                break;
            case ChangeKind.Name:
                lock (names)
                {
                    if (deleted.TryGetValue(change.Player, out long gone) && gone > change.Seq) return;
                    if (names.TryGetValue(change.Player, out var known) && known.Seq >= change.Seq) return;
                    names[change.Player] = (change.Name ?? "", change.Seq);
                }
                break;
            case ChangeKind.Delete:
                lock (names)
                {
                    if (deleted.TryGetValue(change.Player, out long gone) && gone >= change.Seq) return;
                    // Recorded before the entries are removed, so that an older score applied
                    // again afterwards cannot restore the player.
                    deleted[change.Player] = change.Seq;
                    names.Remove(change.Player);
                }
                Board[] all;
                // Copies the list so that boardsLock is free while the trees are changed one by
                // one.
                lock (boardsLock) all = boards.Values.ToArray();
                foreach (var b in all) lock (b) b.Tree.Remove(change.Player);
                break;
        }
    }

    public long Size(string board)
    {
        var b = Find(board);
        if (b is null) return 0;
        lock (b) return b.Tree.Count;
    }

    public Standing? StandingOf(string board, long player)
    {
        var b = Find(board);
        if (b is null) return null;
        lock (b)
        {
            long rank = b.Tree.RankOf(player);
            // Rank 0 means the player is not on the board. Rank, score and size are read under one
            // lock and so belong to the same moment.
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
        // Ranks start at 1: after 20 with limit 10 asks for ranks 21 to 30. An unknown board gives
        // size 0 and no rows.
        if (b is not null)
            lock (b) { size = b.Tree.Count; b.Tree.Range(after + 1, limit, entries); }
        return (size, Named(entries, after + 1));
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
            // The window is cut off at rank 1. For k = 3, rank 10 reads 7 entries from rank 7,
            // while rank 2 reads 2 + 3 - 1 + 1 = 5 from rank 1.
            first = Math.Max(1, rank - k);
            b.Tree.Range(first, (int)(rank + k - first + 1), entries);
        }
        return (size, Named(entries, first));
    }

    public int Players
    {
        get { lock (names) return names.Count; }
    }

    /// <summary>
    /// Numbers the rows upwards from firstRank, so the entries must be consecutive and in rank
    /// order. A player with no known name gets an empty one.
    /// </summary>
    private List<Row> Named(List<RankTree.Entry> entries, long firstRank)
    {
        var rows = new List<Row>(entries.Count);
        lock (names)
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                rows.Add(new Row(firstRank + i, e.Player, names.TryGetValue(e.Player, out var n) ? n.Name : "", e.Score));
            }
        return rows;
    }
}
