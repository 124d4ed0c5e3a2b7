using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>What the service keeps about a player while it holds that player's write lock.</summary>
public sealed record PlayerRow(long Id, string Name, long? BestTotal, long BestAt, string? Week, long WeekBase, long? Pace);

public sealed record SubmissionRow(string Board, long Score);

/// <summary>The levels paid to one player: the highest level, how many levels, the sum of their points.</summary>
public readonly record struct PaidLevels(int Highest, int Count, long Points);

/// <summary>One paid level: its number, the points paid, the stopwatch's centiseconds (null when unknown), whether the last hint solved it, when.</summary>
public readonly record struct PaidLevel(int Level, long Points, long? Centiseconds, bool Hinted, long PaidAtMs);

/// <summary>What a player's public page is drawn from.</summary>
public sealed record PlayerPageData(
    string Name, long CreatedAtMs, bool PageHidden, PlayerStatus Status, IReadOnlyList<PaidLevel> Levels, IReadOnlyDictionary<string, long> Daily);

/// <summary>A level's completion to pay, the points already worked out: what <see cref="IStore.PayCompletionAsync"/> writes.</summary>
public sealed record CompletionPay(long Player, string SubmissionId, string Record, int Level, long Points, long? Centiseconds, bool Hinted,
    long NowMs, string PointsBoard, string WeeklyBoard);

public enum PayResult
{
    /// <summary>No such player.</summary>
    NoPlayer,
    /// <summary>Paid now (or 0 when the level was paid before); the changes are the new entries.</summary>
    Paid,
    /// <summary>The submission id was answered before for this level: the paid amount is that answer's, the changes the entries as stored.</summary>
    Retried,
    /// <summary>The submission id was used for another level; nothing written.</summary>
    OtherLevel,
    /// <summary>The level is past the one after the highest paid (<see cref="LevelPayment.Highest"/>); nothing written.</summary>
    NotOpen,
}

public sealed record LevelPayment(PayResult Result, long Paid, int Highest, IReadOnlyList<Change> Changes);

/// <summary>
/// The one storage seam. Two real engines sit behind it: SQLite (embedded, one instance) and PostgreSQL
/// (any number of instances). Every value from a client reaches SQL as a parameter.
/// </summary>
public interface IStore : IAsyncDisposable
{
    string Engine { get; }

    /// <summary>Creates or upgrades the schema (versioned migrations; on PostgreSQL under an advisory lock).</summary>
    Task MigrateAsync(CancellationToken ct);

    /// <summary>The value stored under <paramref name="name"/>, storing <paramref name="candidate"/> first when there is none.</summary>
    Task<byte[]> GetOrAddSettingAsync(string name, byte[] candidate, CancellationToken ct);

    Task PingAsync(CancellationToken ct);

    /// <summary>Adds a player; false when the id is taken.</summary>
    Task<Change?> CreatePlayerAsync(long id, string name, byte[] secretHash, long nowMs, CancellationToken ct);

    Task<byte[]?> SecretHashAsync(long id, CancellationToken ct);

    /// <summary>
    /// Opens a transaction holding the player's row lock, reading with it the submission record of
    /// <paramref name="submissionId"/> and the player's entries on <paramref name="boards"/>; null when there is no such player.
    /// </summary>
    Task<IPlayerWrite?> BeginPlayerWriteAsync(long id, string? submissionId, IReadOnlyList<string> boards, CancellationToken ct);

    /// <summary>The log's position now: taken before the boards are loaded, so that what the load misses is read after.</summary>
    Task<LogPosition> PositionAsync(CancellationToken ct);

    /// <summary>Every stored entry of the named boards and every player's name and standing, handed to <paramref name="load"/>.</summary>
    Task LoadAsync(IReadOnlyCollection<string> boards, BoardLoad load, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> changes this instance has not read since <paramref name="since"/>, in sequence order.</summary>
    Task<LogRead> ReadLogAsync(LogPosition since, int limit, CancellationToken ct);

    /// <summary>
    /// Which database server answers and since when (PostgreSQL: its address and start time), or null where that
    /// cannot change under a running instance (SQLite). Another answer means another server took over.
    /// </summary>
    Task<string?> ServerIdentityAsync(CancellationToken ct);

    /// <summary>Records how far <paramref name="instance"/> has read, so that the log is pruned only behind every live instance.</summary>
    Task RecordPositionAsync(string instance, LogPosition position, long nowMs, CancellationToken ct);

    /// <summary>Tells the other instances that the change log grew (after a commit; best effort, never waits).</summary>
    void Announce();

    /// <summary>Calls <paramref name="wake"/> whenever another instance announces changes, until cancelled.</summary>
    Task FollowAnnouncementsAsync(Action wake, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> players created before <paramref name="createdBeforeMs"/> that have no score on any board.</summary>
    Task<List<long>> UnusedPlayersAsync(long createdBeforeMs, int limit, CancellationToken ct);

    Task<List<(long Id, string Name)>> FindByNameAsync(string searchKey, int limit, CancellationToken ct);

    /// <summary>
    /// Drops the change-log rows every instance seen since <paramref name="liveSinceMs"/> has read, and in any case
    /// those written before <paramref name="logBeforeMs"/> (an instance behind them reloads its boards), and
    /// idempotency records older than <paramref name="submissionsBeforeMs"/>, and the runs and daily puzzles started before it.
    /// </summary>
    Task PruneAsync(long liveSinceMs, long logBeforeMs, long submissionsBeforeMs, CancellationToken ct);

    /// <summary>The levels paid to a player: the highest, how many, and their points.</summary>
    Task<PaidLevels> PaidLevelsAsync(long player, CancellationToken ct);

    /// <summary>
    /// Pays a level once, in one transaction under the player's lock: a retried submission id is answered as the
    /// first time, a level is open only after the one before it was paid, and the points board becomes the sum paid
    /// and the week's board grows by what was paid, each with its change-log row, with the submission recorded.
    /// </summary>
    Task<LevelPayment> PayCompletionAsync(CompletionPay pay, CancellationToken ct);

    /// <summary>Keeps a link code (its hash) for the player until <paramref name="expiresMs"/>.</summary>
    Task CreateLinkAsync(long player, byte[] codeHash, long expiresMs, CancellationToken ct);

    /// <summary>Uses a link code still valid and unused: the player gets the other computer's secret; null when there is no such code.</summary>
    Task<(long Player, string Name)?> RedeemLinkAsync(byte[] codeHash, byte[] secretHash, long nowMs, CancellationToken ct);

    /// <summary>The secrets of the other computers linked to the player.</summary>
    Task<List<byte[]>> DeviceSecretHashesAsync(long player, CancellationToken ct);

    /// <summary>
    /// What the player's public page draws: the player's row, the levels paid (in the order paid) and the player's
    /// entries on <paramref name="dailyBoards"/>; null when there is no such player. Reads by the player's keys only.
    /// </summary>
    Task<PlayerPageData?> PlayerPageAsync(long player, IReadOnlyList<string> dailyBoards, CancellationToken ct);

    /// <summary>Sets whether the player's public page is hidden; false when there is no such player.</summary>
    Task<bool> SetPageHiddenAsync(long player, bool hidden, CancellationToken ct);

    /// <summary>Whether the player's public page is hidden; null when there is no such player.</summary>
    Task<bool?> PageHiddenAsync(long player, CancellationToken ct);

    /// <summary>The run with this id, whoever played it; null when there is none.</summary>
    Task<RunRow?> FindRunAsync(string runId, CancellationToken ct);

    /// <summary>Up to <paramref name="limit"/> open runs whose last moment for answers is before <paramref name="nowMs"/>, the oldest first.</summary>
    Task<List<(string RunId, long Player)>> RunsPastDeadlineAsync(long nowMs, int limit, CancellationToken ct);
}

/// <summary>
/// One player's write transaction. Score, totals and submission writes are gathered and sent together at
/// <see cref="CommitAsync"/>; nothing is visible to others until it returns.
/// </summary>
public interface IPlayerWrite : IAsyncDisposable
{
    PlayerRow Player { get; }
    /// <summary>The record of the submission id given at the start, or null.</summary>
    SubmissionRow? Submission { get; }
    /// <summary>The player's stored entry on one of the boards given at the start, as the change that wrote it, or null.</summary>
    Change? Entry(string board);
    void PutScore(string board, long score, long reachedAtMs);
    void UpdateTotals(long bestTotal, long bestAt, string week, long weekBase, long? pace);
    void RecordSubmission(string submissionId, string board, long score, long nowMs);
    /// <summary>The levels paid to the player so far, read under the player's lock.</summary>
    Task<PaidLevels> PaidLevelsAsync();
    /// <summary>Records the payment of a level; false (and nothing written) when the level was paid before.</summary>
    Task<bool> PayLevelAsync(int level, long points, long? centiseconds, bool hinted, long nowMs);
    /// <summary>The player's run with this id, read under the player's lock; null when the player has none of that id.</summary>
    Task<RunRow?> RunAsync(string runId);
    /// <summary>The player's first run on <paramref name="board"/> (a daily puzzle is started once), or null.</summary>
    Task<RunRow?> RunOnBoardAsync(string board);
    Task AddRunAsync(RunRow run);
    /// <summary>Writes a run's answers so far and whether it is closed.</summary>
    Task UpdateRunAsync(RunRow run);
    Task<Change> RenameAsync(string name, long nowMs);
    Task<Change> DeleteAsync(long nowMs);
    /// <summary>Whether the player has an entry on any board (read under the player's lock).</summary>
    Task<bool> HasScoresAsync();
    /// <summary>Writes what was gathered and commits; returns the score changes written, with their sequence numbers.</summary>
    Task<IReadOnlyList<Change>> CommitAsync();
}
