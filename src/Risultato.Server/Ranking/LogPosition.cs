namespace Risultato.Server.Ranking;

/// <summary>
/// How far an instance has read the change log. <see cref="Seq"/> is the highest sequence number applied. On
/// PostgreSQL a sequence number is drawn before its transaction commits, so a lower number can commit after a
/// higher one has been read; the position therefore also keeps the database's snapshot at the last read (the
/// first transaction id not yet started, <see cref="Xmax"/>, and those still in flight, <see cref="InProgress"/>):
/// every change not yet seen belongs to one of those, so none can be skipped, however late it commits.
/// </summary>
public sealed record LogPosition(long Seq, long Xmax, long[] InProgress)
{
    public static readonly LogPosition Start = new(0, 0, []);

    /// <summary>The oldest transaction whose changes this instance may not have read yet (0 on SQLite).</summary>
    public long Horizon => InProgress.Length > 0 ? Math.Min(InProgress.Min(), Xmax) : Xmax;
}

/// <summary>One read of the log: the changes, the position after them, and how far the log has been pruned.</summary>
public sealed record LogRead(List<Change> Changes, LogPosition Next, long PrunedSeq);
