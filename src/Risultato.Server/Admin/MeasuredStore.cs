/*
 * Wraps a store and passes calls through to it, sending the duration of the timed ones to
 * ServerMetrics under an operation name. The generic Time does the measuring, and the other
 * overload adapts calls without a result. BeginPlayerWriteAsync hands out a MeasuredWrite that
 * reports its later steps through the same Time. Results and exceptions reach the caller
 * unchanged, so the wrapper can stand wherever the inner store could.
 */
using System.Diagnostics;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;
using Risultato.Server.Web;

namespace Risultato.Server.Admin;

/// <summary>
/// The storage as the service uses it, timed: every database round trip is measured by operation, a
/// database that cannot be reached is counted, and the change-log reads tell how far this instance is behind.
/// </summary>
public sealed class MeasuredStore(IStore inner, ServerMetrics metrics) : IStore, IModerationStore
{
    public string Engine => inner.Engine;

    /// <summary>
    /// Failed and cancelled calls are timed as well, since the finally block runs in each case. An
    /// unreachable database is also counted, then the exception goes on to the caller. The call
    /// comes as a delegate so that an exception thrown before its first await still falls inside
    /// the try.
    /// </summary>
    private async Task<T> Time<T>(string operation, Func<Task<T>> call)
    {
        long start = Stopwatch.GetTimestamp();
        try { return await call(); }
        catch (Exception e) when (ErrorHandler.IsUnavailable(e)) { metrics.Unavailable(operation); throw; }
        finally { metrics.Database(operation, Stopwatch.GetElapsedTime(start)); }
    }

    /// <summary>
    /// Supplies a dummy true, so that the timing and counting live in one place.
    /// </summary>
    private Task Time(string operation, Func<Task> call) => Time(operation, async () => { await call(); return true; });

    public Task MigrateAsync(CancellationToken ct) => Time("migrate", () => inner.MigrateAsync(ct));
    public Task<byte[]> GetOrAddSettingAsync(string name, byte[] candidate, CancellationToken ct) => Time("setting", () => inner.GetOrAddSettingAsync(name, candidate, ct));
    public Task PingAsync(CancellationToken ct) => Time("ping", () => inner.PingAsync(ct));
    public Task<Change?> CreatePlayerAsync(long id, string name, byte[] secretHash, long nowMs, CancellationToken ct) =>
        Time("create_player", () => inner.CreatePlayerAsync(id, name, secretHash, nowMs, ct));
    public Task<byte[]?> SecretHashAsync(long id, CancellationToken ct) => Time("secret", () => inner.SecretHashAsync(id, ct));

    public async Task<IPlayerWrite?> BeginPlayerWriteAsync(long id, string? submissionId, IReadOnlyList<string> boards, CancellationToken ct)
    {
        // Covers only the opening of the write. What the caller does between this and the commit
        // is in no figure, except for the steps MeasuredWrite times itself.
        var write = await Time("write_begin", () => inner.BeginPlayerWriteAsync(id, submissionId, boards, ct));
        // Null is passed on as null, so callers can still test for it.
        return write is null ? null : new MeasuredWrite(write, this);
    }

    public Task<LogPosition> PositionAsync(CancellationToken ct) => Time("log_position", () => inner.PositionAsync(ct));
    public Task LoadAsync(IReadOnlyCollection<string> boards, BoardLoad load, CancellationToken ct) => Time("load", () => inner.LoadAsync(boards, load, ct));

    public async Task<LogRead> ReadLogAsync(LogPosition since, int limit, CancellationToken ct)
    {
        var read = await Time("changes_read", () => inner.ReadLogAsync(since, limit, ct));
        // A read shorter than the limit has reached the end: with a limit of 100, 40 changes mean
        // nothing more was waiting. Exactly 100 leaves it open, and it counts as not at the end
        // until a later read comes back shorter.
        metrics.ChangeLogRead(read.Next.Seq, reachedEnd: read.Changes.Count < limit);
        return read;
    }

    public Task RecordPositionAsync(string instance, LogPosition position, long nowMs, CancellationToken ct) =>
        Time("log_record", () => inner.RecordPositionAsync(instance, position, nowMs, ct));

    public Task<string?> ServerIdentityAsync(CancellationToken ct) => Time("identity", () => inner.ServerIdentityAsync(ct));
    public Task<List<long>> UnusedPlayersAsync(long createdBeforeMs, int limit, CancellationToken ct) => Time("unused_players", () => inner.UnusedPlayersAsync(createdBeforeMs, limit, ct));
    /// <summary>
    /// Neither this nor FollowAnnouncementsAsync is timed, and an unreachable database during them
    /// is not counted here.
    /// </summary>
    public void Announce() => inner.Announce();
    public Task FollowAnnouncementsAsync(Action wake, CancellationToken ct) => inner.FollowAnnouncementsAsync(wake, ct);
    /// <summary>
    /// "run" is also the name used by both run lookups inside a player write, so its figures mix
    /// the three. "paid_levels" is shared in the same way.
    /// </summary>
    public Task<RunRow?> FindRunAsync(string runId, CancellationToken ct) => Time("run", () => inner.FindRunAsync(runId, ct));
    public Task<List<(string RunId, long Player)>> RunsPastDeadlineAsync(long nowMs, int limit, CancellationToken ct) =>
        Time("runs_due", () => inner.RunsPastDeadlineAsync(nowMs, limit, ct));
    public Task<List<(long Id, string Name)>> FindByNameAsync(string searchKey, int limit, CancellationToken ct) => Time("find", () => inner.FindByNameAsync(searchKey, limit, ct));
    public Task PruneAsync(long liveSinceMs, long logBeforeMs, long submissionsBeforeMs, CancellationToken ct) =>
        Time("prune", () => inner.PruneAsync(liveSinceMs, logBeforeMs, submissionsBeforeMs, ct));

    public Task<PaidLevels> PaidLevelsAsync(long player, CancellationToken ct) => Time("paid_levels", () => inner.PaidLevelsAsync(player, ct));
    public Task<LevelPayment> PayCompletionAsync(CompletionPay pay, CancellationToken ct) => Time("pay_completion", () => inner.PayCompletionAsync(pay, ct));
    public Task CreateLinkAsync(long player, byte[] codeHash, long expiresMs, CancellationToken ct) => Time("link_create", () => inner.CreateLinkAsync(player, codeHash, expiresMs, ct));
    public Task<(long Player, string Name)?> RedeemLinkAsync(byte[] codeHash, byte[] secretHash, long nowMs, CancellationToken ct) =>
        Time("link_redeem", () => inner.RedeemLinkAsync(codeHash, secretHash, nowMs, ct));
    public Task<List<byte[]>> DeviceSecretHashesAsync(long player, CancellationToken ct) => Time("device_secrets", () => inner.DeviceSecretHashesAsync(player, ct));
    public Task<PlayerPageData?> PlayerPageAsync(long player, IReadOnlyList<string> dailyBoards, CancellationToken ct) =>
        Time("player_page", () => inner.PlayerPageAsync(player, dailyBoards, ct));
    public Task<bool> SetPageHiddenAsync(long player, bool hidden, CancellationToken ct) => Time("page_hidden_set", () => inner.SetPageHiddenAsync(player, hidden, ct));
    public Task<bool?> PageHiddenAsync(long player, CancellationToken ct) => Time("page_hidden", () => inner.PageHiddenAsync(player, ct));

    /// <summary>
    /// Checked at each use and not on construction, so an engine without moderation still serves
    /// the rest. MeasuredStore itself implements IModerationStore, so a type test on the wrapper
    /// does not reveal the lack; it shows as this exception when a moderation call is made.
    /// </summary>
    private IModerationStore Moderation => inner as IModerationStore ?? throw new InvalidOperationException("this storage engine has no moderation");
    /// <summary>
    /// The property is read inside the delegate, so a missing moderation engine fails within Time
    /// and comes back through the returned task. The three moderation calls share one operation
    /// name.
    /// </summary>
    public Task<List<PlayerSummary>> FindPlayersAsync(string? namePrefix, long? id, int limit, CancellationToken ct) => Time("moderation", () => Moderation.FindPlayersAsync(namePrefix, id, limit, ct));
    public Task<ModerationResult?> ModerateAsync(ModerationRequest request, CancellationToken ct) => Time("moderation", () => Moderation.ModerateAsync(request, ct));
    public Task<List<AuditEntry>> AuditAsync(long? player, long beforeSeq, int limit, CancellationToken ct) => Time("moderation", () => Moderation.AuditAsync(player, beforeSeq, limit, ct));

    /// <summary>
    /// Disposing the wrapper disposes the inner store, so whoever holds the wrapper should not
    /// dispose the inner one separately.
    /// </summary>
    public ValueTask DisposeAsync() => inner.DisposeAsync();

    /// <summary>
    /// Being nested, it can call the private Time of the store that created it. It keeps no state
    /// of its own beyond the two references.
    /// </summary>
    private sealed class MeasuredWrite(IPlayerWrite inner, MeasuredStore store) : IPlayerWrite
    {
        /// <summary>
        /// The members down to RecordSubmission are synchronous and passed straight on, with no
        /// figure of their own; the Task-returning ones below are timed.
        /// </summary>
        public PlayerRow Player => inner.Player;
        public SubmissionRow? Submission => inner.Submission;
        public Change? Entry(string board) => inner.Entry(board);
        public void PutScore(string board, long score, long reachedAtMs) => inner.PutScore(board, score, reachedAtMs);
        public void UpdateTotals(long bestTotal, long bestAt, string week, long weekBase, long? pace) => inner.UpdateTotals(bestTotal, bestAt, week, weekBase, pace);
        public void RecordSubmission(string submissionId, string board, long score, long nowMs) => inner.RecordSubmission(submissionId, board, score, nowMs);
        public Task<Change> RenameAsync(string name, long nowMs) => store.Time("rename", () => inner.RenameAsync(name, nowMs));
        public Task<Change> DeleteAsync(long nowMs) => store.Time("delete", () => inner.DeleteAsync(nowMs));
        public Task<bool> HasScoresAsync() => store.Time("has_scores", inner.HasScoresAsync);
        public Task<PaidLevels> PaidLevelsAsync() => store.Time("paid_levels", inner.PaidLevelsAsync);
        public Task<bool> PayLevelAsync(int level, long points, long? centiseconds, bool hinted, long nowMs) =>
            store.Time("pay_level", () => inner.PayLevelAsync(level, points, centiseconds, hinted, nowMs));
        public Task<RunRow?> RunAsync(string runId) => store.Time("run", () => inner.RunAsync(runId));
        public Task<RunRow?> RunOnBoardAsync(string board) => store.Time("run", () => inner.RunOnBoardAsync(board));
        public Task AddRunAsync(RunRow run) => store.Time("run_add", () => inner.AddRunAsync(run));
        public Task UpdateRunAsync(RunRow run) => store.Time("run_update", () => inner.UpdateRunAsync(run));
        /// <summary>
        /// Timed apart from "write_begin", so a slow start and a slow commit can be told apart.
        /// </summary>
        public Task<IReadOnlyList<Change>> CommitAsync() => store.Time("write_commit", inner.CommitAsync);
        /// <summary>
        /// Not timed: a write that is dropped without a commit leaves a "write_begin" figure and no
        /// "write_commit".
        /// </summary>
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
