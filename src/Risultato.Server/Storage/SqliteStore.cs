using System.Globalization;
using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The embedded engine: one database file in the data directory, write-ahead log, every write synced to disk
/// before it is answered. SQLite has one writer, so every write is a job for one thread of its own, which owns
/// the write connection and commits in groups: each job runs as a savepoint inside the open transaction, and
/// when no job is waiting (or 512 are in), the writer commits them all. The sync is a thread of its own: the
/// writer hands each committed group over and goes on with the next, and the sync thread syncs the log file
/// once for every group handed over since its last sync and only then answers their writes. A level's payment
/// runs on the writer whole; a player's write that the service drives step by step holds the writer until it
/// commits or gives up. Reads use connections of their own beside it.
/// </summary>
public sealed class SqliteStore : SqlStore
{
    private readonly string connectionString;
    // The start's reads: a dozen connections at once, each filling a page cache of its own, closed afterwards rather
    // than kept in the pool (where their caches would stay resident for good).
    private readonly string loadConnectionString;
    private readonly BlockingCollection<Job> jobs = new();
    private readonly Thread writerThread;
    // The writer's: its connection, the open group transaction, the commits it owes, and its statements, each
    // prepared once on the connection and run again with new values; dropped with the connection.
    private SqliteConnection? writeConnection;
    private SqliteTransaction? group;
    private readonly List<TaskCompletionSource> owed = new();
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private const int MaxGroup = 512;
    // The log's checkpoints, on a thread and connection of their own beside the writer: the writer wakes it
    // every CheckpointEvery writes it committed, and it checkpoints within a second of the last write in any case.
    private readonly Thread checkpointThread;
    private readonly AutoResetEvent checkpointWake = new(false);
    private int uncheckpointed;
    private int committedSinceWake;
    private volatile bool stopping;
    private const int CheckpointEvery = 256;
    // The log file of the writer's connection (opened after its first commit, while the connection holds the
    // log in place), and the committed groups waiting for their sync, in commit order.
    private readonly string logPath;
    private LogFile? log;
    private readonly BlockingCollection<(LogFile Log, TaskCompletionSource[] Commits)> syncs = new();
    private readonly Thread syncThread;

    public SqliteStore(string path, int busyTimeoutSeconds)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, busyTimeoutSeconds),
        }.ToString();
        loadConnectionString = new SqliteConnectionStringBuilder(connectionString) { Pooling = false }.ToString();
        logPath = path + "-wal";
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite writer" };
        writerThread.Start();
        syncThread = new Thread(SyncLoop) { IsBackground = true, Name = "sqlite sync" };
        syncThread.Start();
        checkpointThread = new Thread(CheckpointLoop) { IsBackground = true, Name = "sqlite checkpoint" };
        checkpointThread.Start();
    }

    /// <summary>
    /// Passive checkpoints: the log's committed pages copied into the database file while the writer goes on
    /// appending (a checkpoint neither waits for nor blocks the writer). They ran on the writer's commit before,
    /// which then stopped for the copy and its two syncs about every hundred writes.
    /// </summary>
    private void CheckpointLoop()
    {
        SqliteConnection? c = null;
        SqliteCommand? checkpoint = null;
        while (!stopping)
        {
            checkpointWake.WaitOne(TimeSpan.FromSeconds(1));
            if (Interlocked.Exchange(ref uncheckpointed, 0) == 0) continue;
            try
            {
                if (c is null)
                {
                    c = new SqliteConnection(connectionString);
                    c.Open();
                    ApplyPragmas(c);
                    checkpoint = c.CreateCommand();
                    checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                }
                checkpoint!.ExecuteNonQuery();
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // Tried again at the next wake; the writer's own checkpoint is the backstop meanwhile.
                Volatile.Write(ref uncheckpointed, 1);
                checkpoint?.Dispose();
                c?.Dispose();
                (c, checkpoint) = (null, null);
            }
        }
        checkpoint?.Dispose();
        c?.Dispose();
    }

    public override string Engine => "sqlite";
    protected override IReadOnlyList<string> Migrations => Schema.Sqlite;
    protected override string LockClause => "";
    // Through the key's index each row of a board would be a lookup in the table: five times slower than
    // scanning the table once the board is most of it.
    protected override string LargeBoardSource => "scores NOT INDEXED";

    /// <summary>
    /// The span of the table's row ids: new rows take the next id, so only deletions leave gaps. (A lowest and a highest
    /// are each read from the end of the table's tree; asked for in one aggregate, they would scan the table.)
    /// </summary>
    protected override async Task<long> RowsAboutAsync(DbConnection c, string table, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COALESCE((SELECT MAX(rowid) FROM {table}) - (SELECT MIN(rowid) FROM {table}) + 1, 0)";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }

    /// <summary>Ranges of the table's row ids (its storage order), from the lowest to the highest now in it.</summary>
    protected override async Task<IReadOnlyList<string>> PartsAsync(DbConnection c, string table, int parts, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT (SELECT MIN(rowid) FROM {table}), (SELECT MAX(rowid) FROM {table})";
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct) || r.IsDBNull(0)) return [""];
        return Ranges("rowid", r.GetInt64(0), r.GetInt64(1), parts, v => v.ToString(CultureInfo.InvariantCulture));
    }

    protected override async ValueTask<DbConnection> OpenLoadAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(loadConnectionString);
        try
        {
            await c.OpenAsync(ct);
            // A scan reads each page once: a small cache is enough, and what the reading thread's allocator keeps of it is small too.
            await using var pragmas = c.CreateCommand();
            pragmas.CommandText = "PRAGMA cache_size = -128";
            await pragmas.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            await using var pragmas = c.CreateCommand();
            pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
            await pragmas.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    private static void ApplyPragmas(SqliteConnection c, string more = "")
    {
        using var pragmas = c.CreateCommand();
        pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;" + more;
        pragmas.ExecuteNonQuery();
    }

    // The writer's own settings. Its commits write the log without syncing it (synchronous NORMAL, which still
    // syncs around every checkpoint and when the log starts over): the sync thread syncs it before any write of
    // the group is answered. Its page cache holds the pages a group of writes touches (the default 2 MiB let
    // the group spill pages to the log before its commit and read them back); the log is checkpointed by a
    // thread of its own (below), the writer only as a backstop when that falls far behind.
    private const string WriterPragmas = " PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536; PRAGMA wal_autocheckpoint = 20000; PRAGMA journal_size_limit = 67108864;";

    /// <summary>Work for the writer thread.</summary>
    private abstract class Job
    {
        /// <summary>Whether the job runs inside the group transaction (a migration runs outside any).</summary>
        public virtual bool InGroup => true;
        /// <summary>Runs on the writer thread; returns the commit it waits for, or null when it wrote nothing.</summary>
        public abstract TaskCompletionSource? Run(SqliteStore store);
        public abstract void Fail(Exception e);
    }

    private void WriterLoop()
    {
        foreach (var job in jobs.GetConsumingEnumerable())
        {
            try
            {
                if (job.InGroup) BeginGroup();
                else CommitGroup();
                if (job.Run(this) is { } commit) owed.Add(commit);
            }
            catch (Exception e)
            {
                job.Fail(e);
                // A failure outside a savepoint's own undo leaves the group in doubt: it is abandoned.
                if (e is not JobFailed) ResetWriter(e);
            }
            if (jobs.Count == 0 || owed.Count >= MaxGroup) CommitGroup();
        }
        CommitGroup();
        ResetWriter(new ObjectDisposedException(nameof(SqliteStore)));
    }

    /// <summary>The job's own work failed and its savepoint was undone; the group goes on.</summary>
    private sealed class JobFailed(Exception inner) : Exception(inner.Message, inner);

    private void BeginGroup()
    {
        if (writeConnection is null)
        {
            var c = new SqliteConnection(connectionString);
            try
            {
                c.Open();
                ApplyPragmas(c, WriterPragmas);
            }
            catch
            {
                c.Dispose();
                throw;
            }
            writeConnection = c;
        }
        // BEGIN IMMEDIATE: the write lock is taken now (or SQLITE_BUSY after the timeout, a 503).
        group ??= writeConnection.BeginTransaction(deferred: false);
    }

    private void CommitGroup()
    {
        var g = group;
        if (g is null) return;
        group = null;
        try
        {
            g.Commit();
            Volatile.Write(ref uncheckpointed, 1);
            committedSinceWake += owed.Count;
            if (committedSinceWake >= CheckpointEvery)
            {
                committedSinceWake = 0;
                checkpointWake.Set();
            }
        }
        catch (Exception e)
        {
            group = g; // so that the reset rolls it back
            ResetWriter(e);
            return;
        }
        if (owed.Count == 0) return;
        var commits = owed.ToArray();
        owed.Clear();
        try
        {
            log ??= new LogFile(logPath);
            syncs.Add((log, commits));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Committed but not known to be on disk: not answered as written (a retry finds it written).
            foreach (var commit in commits) commit.TrySetException(e);
        }
    }

    /// <summary>The write-ahead log file, opened beside SQLite's own handle only to sync it.</summary>
    private sealed class LogFile(string path) : IDisposable
    {
        private readonly FileStream file = new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
        public void Sync() => file.Flush(flushToDisk: true);
        public void Dispose() => file.Dispose();
    }

    /// <summary>
    /// One sync for every group committed since the last: a sync of the log file puts on disk everything written
    /// to it before, so the groups are answered in commit order once it returns. A log file the writer no longer
    /// uses (its connection was dropped) is closed once its last group is answered.
    /// </summary>
    private void SyncLoop()
    {
        var taken = new List<(LogFile Log, TaskCompletionSource[] Commits)>();
        LogFile? current = null;
        foreach (var first in syncs.GetConsumingEnumerable())
        {
            taken.Clear();
            taken.Add(first);
            while (syncs.TryTake(out var more)) taken.Add(more);
            for (int i = 0; i < taken.Count;)
            {
                var file = taken[i].Log;
                int end = i;
                while (end < taken.Count && ReferenceEquals(taken[end].Log, file)) end++;
                Exception? failure = null;
                try { file.Sync(); }
                catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException) { failure = e; }
                for (; i < end; i++)
                    foreach (var commit in taken[i].Commits)
                        if (failure is null) commit.TrySetResult();
                        else commit.TrySetException(failure);
                if (current is not null && !ReferenceEquals(current, file)) current.Dispose();
                current = file;
            }
        }
        current?.Dispose();
    }

    // After a failure the open transaction (if any) and the connection are dropped, and every write the group
    // held fails; the next job starts afresh.
    private void ResetWriter(Exception why)
    {
        var g = group;
        group = null;
        if (g is not null)
        {
            try { g.Rollback(); } catch (SqliteException) { } catch (InvalidOperationException) { }
        }
        foreach (var commit in owed) commit.TrySetException(why);
        owed.Clear();
        foreach (var cmd in statements.Values) cmd.Dispose();
        statements.Clear();
        writeConnection?.Dispose();
        writeConnection = null;
        log = null; // the sync thread closes it after its last group
    }

    /// <summary>The writer's prepared statement for <paramref name="sql"/>, its values to be set by the caller.</summary>
    private SqliteCommand Statement(string sql)
    {
        if (!statements.TryGetValue(sql, out var cmd))
        {
            cmd = writeConnection!.CreateCommand();
            cmd.CommandText = sql;
            statements[sql] = cmd;
        }
        cmd.Transaction = group;
        cmd.Parameters.Clear();
        return cmd;
    }

    private SqliteCommand Statement(string sql, params (string Name, object? Value)[] args)
    {
        var cmd = Statement(sql);
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private Task<T> Enqueue<T>(WorkJob<T> job)
    {
        try { jobs.Add(job); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(SqliteStore)); }
        return job.Result.Task;
    }

    /// <summary>
    /// Work run whole on the writer inside a savepoint: its result is given once the group holding it committed
    /// (at once when it wrote nothing); when it throws, its savepoint is undone and the group goes on.
    /// </summary>
    private sealed class WorkJob<T>(Func<SqliteStore, (T Value, bool Wrote)> work) : Job
    {
        public readonly TaskCompletionSource<T> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override TaskCompletionSource? Run(SqliteStore store)
        {
            store.Statement("SAVEPOINT w").ExecuteNonQuery();
            (T Value, bool Wrote) outcome;
            try { outcome = work(store); }
            catch (Exception e)
            {
                store.Statement("ROLLBACK TO w").ExecuteNonQuery();
                store.Statement("RELEASE w").ExecuteNonQuery();
                throw new JobFailed(e);
            }
            store.Statement("RELEASE w").ExecuteNonQuery();
            if (!outcome.Wrote)
            {
                Result.TrySetResult(outcome.Value);
                return null;
            }
            var commit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            commit.Task.ContinueWith(t =>
            {
                if (t.IsCompletedSuccessfully) Result.TrySetResult(outcome.Value);
                else Result.TrySetException(t.Exception!.InnerExceptions);
            }, TaskContinuationOptions.ExecuteSynchronously);
            return commit;
        }

        public override void Fail(Exception e) => Result.TrySetException(e is JobFailed f ? f.InnerException! : e);
    }

    /// <summary>
    /// The writer held for a caller that drives its write step by step (in a savepoint) or runs a migration (outside
    /// any transaction): the writer thread waits until the caller is done.
    /// </summary>
    private sealed class HoldJob(bool inGroup) : Job
    {
        public readonly TaskCompletionSource Ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly ManualResetEventSlim done = new();
        private TaskCompletionSource? commit;
        private Exception? failure;
        private bool abandoned;
        public override bool InGroup => inGroup;

        public override TaskCompletionSource? Run(SqliteStore store)
        {
            if (inGroup) store.Statement("SAVEPOINT w").ExecuteNonQuery();
            Ready.TrySetResult();
            done.Wait();
            done.Dispose();
            // The caller's undo failed: the group is in doubt and is dropped.
            if (failure is not null) throw failure;
            if (abandoned && inGroup) store.Statement("RELEASE w").ExecuteNonQuery();
            return commit;
        }

        public override void Fail(Exception e) => Ready.TrySetException(e);

        /// <summary>From the caller: done, waiting for <paramref name="owed"/> (the group's commit) or for nothing.</summary>
        public void Release(TaskCompletionSource? owed, Exception? failed = null)
        {
            commit = owed;
            failure = failed;
            done.Set();
        }

        /// <summary>The caller gave up before its turn came: nothing was written.</summary>
        public void Abandon()
        {
            abandoned = true;
            done.Set();
        }
    }

    private async Task<HoldJob> HoldAsync(bool inGroup, CancellationToken ct)
    {
        var job = new HoldJob(inGroup);
        try { jobs.Add(job, CancellationToken.None); }
        catch (InvalidOperationException) { throw new ObjectDisposedException(nameof(SqliteStore)); }
        try { await job.Ready.Task.WaitAsync(ct); }
        catch (OperationCanceledException)
        {
            // Given up while queued: the writer goes on as soon as it gets to the job.
            _ = job.Ready.Task.ContinueWith(t => { if (t.IsCompletedSuccessfully) job.Abandon(); }, TaskScheduler.Default);
            throw;
        }
        return job;
    }

    protected override async Task<WriteSession> BeginWriteAsync(CancellationToken ct)
    {
        var job = await HoldAsync(inGroup: true, ct);
        return new GroupSession(this, job);
    }

    private sealed class GroupSession(SqliteStore store, HoldJob job) : WriteSession
    {
        private bool holding = true;
        public override DbConnection Connection => store.writeConnection!;
        public override DbTransaction Transaction => store.group!;

        public override async Task CommitAsync(CancellationToken ct)
        {
            store.Statement("RELEASE w").ExecuteNonQuery();
            var commit = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            holding = false;
            job.Release(commit);
            await commit.Task;
        }

        public override ValueTask DisposeAsync()
        {
            if (!holding) return ValueTask.CompletedTask;
            holding = false;
            try
            {
                // Undo this write only; the writes already in the group stay.
                store.Statement("ROLLBACK TO w").ExecuteNonQuery();
                store.Statement("RELEASE w").ExecuteNonQuery();
                job.Release(null);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // The writer drops the group once released with a failure of its own.
                job.Release(null, e);
            }
            return ValueTask.CompletedTask;
        }
    }

    /// <summary>As the shared writes, on the writer's prepared statements.</summary>
    protected override Task<List<Change>> WritePendingAsync(DbConnection c, DbTransaction t, long player, List<PendingScore> scores,
        PendingTotals? totals, PendingSubmission? submission, CancellationToken ct) => Task.FromResult(WritePending(player, scores, totals, submission));

    private List<Change> WritePending(long player, List<PendingScore> scores, PendingTotals? totals, PendingSubmission? submission)
    {
        var changes = new List<Change>(scores.Count);
        foreach (var p in scores)
        {
            long seq = Convert.ToInt64(Statement(InsertChangeSql,
                ("@k", (int)ChangeKind.Score), ("@b", p.Board), ("@p", player), ("@s", p.Score), ("@r", p.ReachedAt), ("@n", null), ("@at", p.ReachedAt)).ExecuteScalar());
            Statement(UpsertScoreSql, ("@b", p.Board), ("@p", player), ("@s", p.Score), ("@r", p.ReachedAt), ("@q", seq)).ExecuteNonQuery();
            changes.Add(new Change(seq, ChangeKind.Score, p.Board, player, p.Score, p.ReachedAt, null));
        }
        if (totals is not null)
            Statement(UpdateTotalsSql,
                ("@b", totals.Best), ("@a", totals.BestAt), ("@w", totals.Week), ("@wb", totals.WeekBase), ("@pace", totals.Pace), ("@p", player)).ExecuteNonQuery();
        if (submission is not null)
            Statement(InsertSubmissionSql,
                ("@p", player), ("@s", submission.SubmissionId), ("@b", submission.Board), ("@v", submission.Score), ("@t", submission.At)).ExecuteNonQuery();
        return changes;
    }

    /// <summary>A level's payment whole on the writer: no wait between its steps, answered with its group's commit.</summary>
    public override Task<LevelPayment> PayCompletionAsync(CompletionPay pay, CancellationToken ct) =>
        Enqueue(new WorkJob<LevelPayment>(store => store.Pay(pay)));

    // What a payment reads, in one statement: whether the player exists, an earlier submission of the id, the
    // levels paid and their sum, and the week's entry (four statements before, each with its own step and binding).
    private const string PayReadSql =
        "SELECT (SELECT 1 FROM players WHERE id = @p), s.board, s.score, " +
        "(SELECT COALESCE(MAX(level), 0) FROM completions WHERE player_id = @p), (SELECT COALESCE(SUM(points), 0) FROM completions WHERE player_id = @p), " +
        "(SELECT score FROM scores WHERE board = @w AND player_id = @p) " +
        "FROM (SELECT 1) LEFT JOIN submissions s ON s.player_id = @p AND s.submission_id = @s";

    private (LevelPayment, bool Wrote) Pay(CompletionPay pay)
    {
        Change? Entry(string board)
        {
            using var r = Statement("SELECT score, reached_at, change_seq FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", pay.Player)).ExecuteReader();
            return r.Read() ? new Change(r.GetInt64(2), ChangeKind.Score, board, pay.Player, r.GetInt64(0), r.GetInt64(1), null) : null;
        }
        int highest;
        long total, weekly;
        using (var r = Statement(PayReadSql, ("@p", pay.Player), ("@s", pay.SubmissionId), ("@w", pay.WeeklyBoard)).ExecuteReader())
        {
            r.Read();
            if (r.IsDBNull(0)) return (new LevelPayment(PayResult.NoPlayer, 0, 0, []), false);
            if (!r.IsDBNull(1))
            {
                string board = r.GetString(1);
                long score = r.GetInt64(2);
                r.Close();
                if (board != pay.Record) return (new LevelPayment(PayResult.OtherLevel, 0, 0, []), false);
                var stored = new List<Change>(2);
                if (Entry(pay.PointsBoard) is { } p) stored.Add(p);
                if (Entry(pay.WeeklyBoard) is { } w) stored.Add(w);
                // Answered with the group's commit: the first attempt may be in the same group, not yet committed.
                return (new LevelPayment(PayResult.Retried, score, 0, stored), true);
            }
            highest = (int)r.GetInt64(3);
            total = r.GetInt64(4);
            weekly = r.IsDBNull(5) ? 0 : r.GetInt64(5);
        }
        if (pay.Level > highest + 1) return (new LevelPayment(PayResult.NotOpen, 0, highest, []), false);
        long paid = Statement(PayLevelSql, ("@p", pay.Player), ("@l", pay.Level), ("@pts", pay.Points), ("@cs", pay.Centiseconds), ("@h", pay.Hinted ? 1 : 0),
            ("@t", pay.NowMs)).ExecuteNonQuery() == 1 ? pay.Points : 0;
        var scores = new List<PendingScore>(2);
        if (paid > 0)
        {
            scores.Add(new PendingScore(pay.PointsBoard, total + paid, pay.NowMs));
            scores.Add(new PendingScore(pay.WeeklyBoard, weekly + paid, pay.NowMs));
        }
        var changes = WritePending(pay.Player, scores, null, new PendingSubmission(pay.SubmissionId, pay.Record, paid, pay.NowMs));
        return (new LevelPayment(PayResult.Paid, paid, highest, changes), true);
    }

    protected override async Task WithMigrationLockAsync(DbConnection connection, Func<Task> migrate, CancellationToken ct)
    {
        var job = await HoldAsync(inGroup: false, ct);
        try { await migrate(); }
        finally { job.Release(null); }
    }

    public override async ValueTask DisposeAsync()
    {
        jobs.CompleteAdding();
        await Task.Run(writerThread.Join);
        syncs.CompleteAdding();
        await Task.Run(syncThread.Join);
        syncs.Dispose();
        stopping = true;
        checkpointWake.Set();
        await Task.Run(checkpointThread.Join);
        checkpointWake.Dispose();
        jobs.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
