/*
 * Pays a player's completed levels and raises the points and weekly boards by the same amount,
 * with the completions table as the record of what was paid. PayCompletionAsync opens a player
 * write, answers a repeated submission from its stored row, and otherwise checks the paid levels,
 * inserts the new one, updates the boards, records the submission and commits. PlayerWrite runs
 * its queries inside that write's transaction, so the check sees the state being changed.
 */
using Risultato.Server.Ranking;
using System.Data.Common;

namespace Risultato.Server.Storage;

// The levels paid to each player (the completions table), on both engines.
public abstract partial class SqlStore
{
    /// <summary>
    /// An aggregate without GROUP BY returns one row even for a player with no completions;
    /// COALESCE turns its NULLs into 0.
    /// </summary>
    protected const string PaidLevelsSql = "SELECT COALESCE(MAX(level), 0), COUNT(*), COALESCE(SUM(points), 0) FROM completions WHERE player_id = @p";

    protected const string PayLevelSql =
        "INSERT INTO completions (player_id, level, points, centiseconds, hinted, paid_at) VALUES (@p, @l, @pts, @cs, @h, @t) " +
        "ON CONFLICT (player_id, level) DO NOTHING";

    private static async Task<PaidLevels> ReadPaidLevelsAsync(DbConnection c, DbTransaction? t, long player, CancellationToken ct)
    {
        await using var cmd = Command(c, t, PaidLevelsSql, ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return new PaidLevels(Convert.ToInt32(r.GetValue(0)), Convert.ToInt32(r.GetValue(1)), Convert.ToInt64(r.GetValue(2)));
    }

    public async Task<PaidLevels> PaidLevelsAsync(long player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadPaidLevelsAsync(c, null, player, ct);
    }

    /// <summary>Step by step through the player's write: the SQLite writer runs it on its one connection without a wait between steps.</summary>
    public virtual async Task<LevelPayment> PayCompletionAsync(CompletionPay pay, CancellationToken ct)
    {
        var changes = new List<Change>(2);
        await using var write = await BeginPlayerWriteAsync(pay.Player, pay.SubmissionId, [pay.PointsBoard, pay.WeeklyBoard], ct);
        if (write is null) return new LevelPayment(PayResult.NoPlayer, 0, 0, changes);
        // This submission id was stored before: nothing is written and the amount first paid is
        // returned, so a resend cannot pay twice.
        if (write.Submission is { } earlier)
        {
            if (earlier.Board != pay.Record) return new LevelPayment(PayResult.OtherLevel, 0, 0, changes);
            if (write.Entry(pay.PointsBoard) is { } p) changes.Add(p);
            if (write.Entry(pay.WeeklyBoard) is { } w) changes.Add(w);
            return new LevelPayment(PayResult.Retried, earlier.Score, 0, changes);
        }
        var levels = await write.PaidLevelsAsync();
        // With 4 as the highest level paid, 5 is accepted and 6 gets NotOpen.
        if (pay.Level > levels.Highest + 1) return new LevelPayment(PayResult.NotOpen, 0, levels.Highest, changes);
        // A level already paid under another submission id inserts no row, so paid is 0 and the
        // boards stay untouched.
        long paid = await write.PayLevelAsync(pay.Level, pay.Points, pay.Centiseconds, pay.Hinted, pay.NowMs) ? pay.Points : 0;
        if (paid > 0)
        {
            // The levels were read before the insert, so this payment is added: 300 points and 50
            // paid put 350.
            write.PutScore(pay.PointsBoard, levels.Points + paid, pay.NowMs);
            write.PutScore(pay.WeeklyBoard, (write.Entry(pay.WeeklyBoard)?.Score ?? 0) + paid, pay.NowMs);
        }
        write.RecordSubmission(pay.SubmissionId, pay.Record, paid, pay.NowMs);
        changes.AddRange(await write.CommitAsync());
        return new LevelPayment(PayResult.Paid, paid, levels.Highest, changes);
    }

    private sealed partial class PlayerWrite
    {
        public Task<PaidLevels> PaidLevelsAsync() => ReadPaidLevelsAsync(c, t, player.Id, ct);

        public async Task<bool> PayLevelAsync(int level, long points, long? centiseconds, bool hinted, long nowMs)
        {
            await using var cmd = Command(c, t, PayLevelSql,
                ("@p", player.Id), ("@l", level), ("@pts", points), ("@cs", centiseconds), ("@h", hinted ? 1 : 0), ("@t", nowMs));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
    }
}
