/*
 * Gathers what a player's public page shows and reads or sets the flag that hides it. The player
 * row is read first and decides whether the completions and daily scores are queried at all. These
 * reads share one connection but no transaction, so a write committed between them can show in the
 * later ones. Setting the flag goes through a write session and counts only once committed.
 */
using System.Data.Common;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

// A player's public page: what it is drawn from and the player's switch that hides it.
public abstract partial class SqlStore
{
    /// <summary>
    /// Null means no such player. A hidden or not shown player still gets name, creation time and
    /// status, with both collections empty. A board without a score has no entry in the daily
    /// scores, rather than a zero.
    /// </summary>
    public async Task<PlayerPageData?> PlayerPageAsync(long player, IReadOnlyList<string> dailyBoards, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        string name;
        long created;
        bool hidden;
        PlayerStatus status;
        // Convert accepts whichever integer width the engine's driver returns; the hidden flag is
        // a number, and anything but 0 counts as hidden.
        await using (var row = Command(c, null, "SELECT name, created_at, page_hidden, status FROM players WHERE id = @p", ("@p", player)))
        await using (var r = await row.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (name, created, hidden, status) = (r.GetString(0), Convert.ToInt64(r.GetValue(1)), Convert.ToInt32(r.GetValue(2)) != 0, (PlayerStatus)Convert.ToInt32(r.GetValue(3)));
        }
        var levels = new List<PaidLevel>();
        var daily = new Dictionary<string, long>(StringComparer.Ordinal);
        // A hidden page is not drawn: nothing more to read.
        if (hidden || status != PlayerStatus.Shown) return new PlayerPageData(name, created, hidden, status, levels, daily);

        // The completions' key starts with the player: at most one row per level of the catalogue.
        await using (var paid = Command(c, null,
            "SELECT level, points, centiseconds, hinted, paid_at FROM completions WHERE player_id = @p ORDER BY paid_at, level", ("@p", player)))
        await using (var r = await paid.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                levels.Add(new PaidLevel(Convert.ToInt32(r.GetValue(0)), Convert.ToInt64(r.GetValue(1)),
                    r.IsDBNull(2) ? null : Convert.ToInt64(r.GetValue(2)), Convert.ToInt32(r.GetValue(3)) != 0, Convert.ToInt64(r.GetValue(4))));

        // Without this check an empty list would produce "IN ()", which standard SQL does not
        // allow.
        if (dailyBoards.Count > 0)
        {
            // One key lookup per day shown (the scores' key is board and player).
            var args = new List<(string, object?)> { ("@p", player) };
            var names = new List<string>(dailyBoards.Count);
            for (int i = 0; i < dailyBoards.Count; i++) { names.Add("@b" + i); args.Add(("@b" + i, dailyBoards[i])); }
            await using var scores = Command(c, null,
                $"SELECT board, score FROM scores WHERE player_id = @p AND board IN ({string.Join(", ", names)})", args.ToArray());
            await using var r = await scores.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) daily[r.GetString(0)] = Convert.ToInt64(r.GetValue(1));
        }
        return new PlayerPageData(name, created, hidden, status, levels, daily);
    }

    /// <summary>
    /// True when the player exists, even if the flag already had that value; false when no row
    /// matched.
    /// </summary>
    public async Task<bool> SetPageHiddenAsync(long player, bool hidden, CancellationToken ct)
    {
        await using var session = await BeginWriteAsync(ct);
        int rows;
        await using (var cmd = Command(session.Connection, session.Transaction, "UPDATE players SET page_hidden = @h WHERE id = @p", ("@h", hidden ? 1 : 0), ("@p", player)))
            rows = await cmd.ExecuteNonQueryAsync(ct);
        await session.CommitAsync(ct);
        return rows == 1;
    }

    public async Task<bool?> PageHiddenAsync(long player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT page_hidden FROM players WHERE id = @p", ("@p", player));
        // No row gives null, so an unknown player stays distinct from a visible page (false).
        return await cmd.ExecuteScalarAsync(ct) is { } v and not DBNull ? Convert.ToInt32(v) != 0 : null;
    }
}
