using System.Data.Common;

namespace Risultato.Server.Storage;

/// <summary>
/// A timed run or a daily puzzle the server issued and times. <see cref="Deadline"/> is the last moment
/// (milliseconds since 1970) an answer counts, null for a daily puzzle (it ends at its fifth answer);
/// <see cref="Solved"/> holds one bit per quiz answered right in time, <see cref="Hints"/> the hints they took;
/// a closed run has its result on its board.
/// </summary>
public sealed record RunRow(string RunId, long Player, string Board, long Seed, long StartedAt, long? Deadline,
    long Solved, int Hints, long? FinishedAt, bool Closed);

// The runs table, on both engines. Every change of a run is made under its player's write lock.
public abstract partial class SqlStore
{
    private const string RunColumns = "run_id, player_id, board, seed, started_at, deadline, solved, hints, finished_at, closed";

    private static RunRow ReadRun(DbDataReader r) => new(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4),
        r.IsDBNull(5) ? null : r.GetInt64(5), r.GetInt64(6), r.GetInt32(7), r.IsDBNull(8) ? null : r.GetInt64(8), r.GetInt32(9) != 0);

    private static async Task<RunRow?> ReadOneRunAsync(DbConnection c, DbTransaction? t, string sql, CancellationToken ct, params (string, object?)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        return await r.ReadAsync(ct) ? ReadRun(r) : null;
    }

    public async Task<RunRow?> FindRunAsync(string runId, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await ReadOneRunAsync(c, null, $"SELECT {RunColumns} FROM runs WHERE run_id = @r", ct, ("@r", runId));
    }

    public async Task<List<(string RunId, long Player)>> RunsPastDeadlineAsync(long nowMs, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT run_id, player_id FROM runs WHERE closed = 0 AND deadline < @now ORDER BY deadline LIMIT @l",
            ("@now", nowMs), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, long)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetInt64(1)));
        return list;
    }

    private sealed partial class PlayerWrite
    {
        public Task<RunRow?> RunAsync(string runId) =>
            ReadOneRunAsync(c, t, $"SELECT {RunColumns} FROM runs WHERE run_id = @r AND player_id = @p", ct, ("@r", runId), ("@p", player.Id));

        public Task<RunRow?> RunOnBoardAsync(string board) =>
            ReadOneRunAsync(c, t, $"SELECT {RunColumns} FROM runs WHERE player_id = @p AND board = @b ORDER BY started_at LIMIT 1", ct, ("@p", player.Id), ("@b", board));

        public async Task AddRunAsync(RunRow run)
        {
            await using var cmd = Command(c, t, $"INSERT INTO runs ({RunColumns}) VALUES (@r, @p, @b, @s, @st, @d, @so, @h, @f, @c)",
                ("@r", run.RunId), ("@p", player.Id), ("@b", run.Board), ("@s", run.Seed), ("@st", run.StartedAt), ("@d", run.Deadline),
                ("@so", run.Solved), ("@h", run.Hints), ("@f", run.FinishedAt), ("@c", run.Closed ? 1 : 0));
            await cmd.ExecuteNonQueryAsync(ct);
        }

        public async Task UpdateRunAsync(RunRow run)
        {
            await using var cmd = Command(c, t, "UPDATE runs SET solved = @so, hints = @h, finished_at = @f, closed = @c WHERE run_id = @r AND player_id = @p",
                ("@so", run.Solved), ("@h", run.Hints), ("@f", run.FinishedAt), ("@c", run.Closed ? 1 : 0), ("@r", run.RunId), ("@p", player.Id));
            await cmd.ExecuteNonQueryAsync(ct);
        }
    }
}
