using System.Globalization;
using System.Collections.Concurrent;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>
/// The embedded engine: one database file in the data directory, write-ahead log, every commit synced to
/// disk (synchronous FULL). SQLite has one writer, so every write is a job for one thread of its own, which owns
/// the write connection and commits in groups: each job runs as a savepoint inside the open transaction, and
/// when no job is waiting (or 512 are in), the writer commits them all with one sync; each write is answered
/// only after the commit that holds it. A level's payment runs on the writer whole; a player's write that the
/// service drives step by step holds the writer until it commits or gives up. Reads use connections of their
/// own beside it.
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
        writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "sqlite writer" };
        writerThread.Start();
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

    private static void ApplyPragmas(SqliteConnection c)
    {
        using var pragmas = c.CreateCommand();
        pragmas.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;";
        pragmas.ExecuteNonQuery();
    }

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
                ApplyPragmas(c);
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
            foreach (var commit in owed) commit.TrySetResult();
            owed.Clear();
        }
        catch (Exception e)
        {
            group = g; // so that the reset rolls it back
            ResetWriter(e);
        }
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

    private (LevelPayment, bool Wrote) Pay(CompletionPay pay)
    {
        if (Statement("SELECT 1 FROM players WHERE id = @p", ("@p", pay.Player)).ExecuteScalar() is null)
            return (new LevelPayment(PayResult.NoPlayer, 0, 0, []), false);
        Change? Entry(string board)
        {
            using var r = Statement("SELECT score, reached_at, change_seq FROM scores WHERE board = @b AND player_id = @p", ("@b", board), ("@p", pay.Player)).ExecuteReader();
            return r.Read() ? new Change(r.GetInt64(2), ChangeKind.Score, board, pay.Player, r.GetInt64(0), r.GetInt64(1), null) : null;
        }
        using (var r = Statement("SELECT board, score FROM submissions WHERE player_id = @p AND submission_id = @s", ("@p", pay.Player), ("@s", pay.SubmissionId)).ExecuteReader())
            if (r.Read())
            {
                string board = r.GetString(0);
                long score = r.GetInt64(1);
                r.Close();
                if (board != pay.Record) return (new LevelPayment(PayResult.OtherLevel, 0, 0, []), false);
                var stored = new List<Change>(2);
                if (Entry(pay.PointsBoard) is { } p) stored.Add(p);
                if (Entry(pay.WeeklyBoard) is { } w) stored.Add(w);
                // Answered with the group's commit: the first attempt may be in the same group, not yet committed.
                return (new LevelPayment(PayResult.Retried, score, 0, stored), true);
            }
        int highest;
        long total;
        using (var r = Statement(PaidLevelsSql, ("@p", pay.Player)).ExecuteReader())
        {
            r.Read();
            highest = Convert.ToInt32(r.GetValue(0));
            total = Convert.ToInt64(r.GetValue(2));
        }
        if (pay.Level > highest + 1) return (new LevelPayment(PayResult.NotOpen, 0, highest, []), false);
        long paid = Statement(PayLevelSql, ("@p", pay.Player), ("@l", pay.Level), ("@pts", pay.Points), ("@cs", pay.Centiseconds), ("@h", pay.Hinted ? 1 : 0),
            ("@t", pay.NowMs)).ExecuteNonQuery() == 1 ? pay.Points : 0;
        var scores = new List<PendingScore>(2);
        if (paid > 0)
        {
            scores.Add(new PendingScore(pay.PointsBoard, total + paid, pay.NowMs));
            scores.Add(new PendingScore(pay.WeeklyBoard, (Entry(pay.WeeklyBoard)?.Score ?? 0) + paid, pay.NowMs));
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
        jobs.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
