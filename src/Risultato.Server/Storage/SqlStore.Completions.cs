using System.Data.Common;

namespace Risultato.Server.Storage;

// The levels paid to each player (the completions table), on both engines.
public abstract partial class SqlStore
{
    private const string PaidLevelsSql = "SELECT COALESCE(MAX(level), 0), COUNT(*), COALESCE(SUM(points), 0) FROM completions WHERE player_id = @p";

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

    private sealed partial class PlayerWrite
    {
        public Task<PaidLevels> PaidLevelsAsync() => ReadPaidLevelsAsync(c, t, player.Id, ct);

        public async Task<bool> PayLevelAsync(int level, long points, long? centiseconds, bool hinted, long nowMs)
        {
            await using var cmd = Command(c, t,
                "INSERT INTO completions (player_id, level, points, centiseconds, hinted, paid_at) VALUES (@p, @l, @pts, @cs, @h, @t) " +
                "ON CONFLICT (player_id, level) DO NOTHING",
                ("@p", player.Id), ("@l", level), ("@pts", points), ("@cs", centiseconds), ("@h", hinted ? 1 : 0), ("@t", nowMs));
            return await cmd.ExecuteNonQueryAsync(ct) == 1;
        }
    }
}
