using System.Data.Common;
using Risultato.Server.Ranking;

namespace Risultato.Server.Storage;

/// <summary>What the operators do to a player.</summary>
public enum ModerationVerb { Hide, Unhide, Ban, Unban, Rename, RemoveEntry }

/// <summary>One operator action: who asks, on which player, why; <see cref="Board"/> for a removal, <see cref="Name"/> for a rename.</summary>
public sealed record ModerationRequest(ModerationVerb Verb, long Player, string? Board, string? Name, string Reason, string Actor, long NowMs);

/// <summary>One line of the audit trail.</summary>
public sealed record AuditEntry(long Seq, long AtMs, string Actor, string Action, long Player, string? Board, string Detail, string Reason);

/// <summary>A player as the operators see them.</summary>
public sealed record PlayerSummary(long Id, string Name, PlayerStatus Status, long? BestTotal, long CreatedAtMs);

/// <summary>What an action did: its audit line and the changes to apply, or why nothing was done.</summary>
public sealed record ModerationResult(AuditEntry? Entry, IReadOnlyList<Change> Changes, string? Refused);

/// <summary>The operators' side of the storage: finding players, acting on them, reading the audit trail.</summary>
public interface IModerationStore
{
    /// <summary>Players whose name starts with <paramref name="namePrefix"/> (any letter case), or the one with <paramref name="id"/>.</summary>
    Task<List<PlayerSummary>> FindPlayersAsync(string? namePrefix, long? id, int limit, CancellationToken ct);

    /// <summary>
    /// Applies the action under the player's write lock and records it in the audit trail in the same
    /// transaction; the change it writes reaches every instance through the change log. Null when there is no such player.
    /// </summary>
    Task<ModerationResult?> ModerateAsync(ModerationRequest request, CancellationToken ct);

    /// <summary>The audit trail, newest first, before <paramref name="beforeSeq"/> (0: from the newest), of one player or all.</summary>
    Task<List<AuditEntry>> AuditAsync(long? player, long beforeSeq, int limit, CancellationToken ct);
}

public abstract partial class SqlStore : IModerationStore
{
    public async Task<List<PlayerSummary>> FindPlayersAsync(string? namePrefix, long? id, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        const string columns = "SELECT id, name, status, best_total, created_at FROM players ";
        await using var cmd = id is long one
            ? Command(c, null, columns + "WHERE id = @id", ("@id", one))
            // A name may hold '_', LIKE's one-character wildcard: escaped, so it only matches itself.
            : Command(c, null, columns + "WHERE name_key LIKE @k ESCAPE '!' ORDER BY name_key, id LIMIT @l",
                ("@k", EscapeLike(Contract.PlayerNames.SearchKey(namePrefix ?? "")) + "%"), ("@l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<PlayerSummary>();
        while (await r.ReadAsync(ct))
            list.Add(new PlayerSummary(r.GetInt64(0), r.GetString(1), (PlayerStatus)r.GetInt32(2), r.IsDBNull(3) ? null : r.GetInt64(3), r.GetInt64(4)));
        return list;
    }

    private static string EscapeLike(string text) => text.Replace("!", "!!").Replace("%", "!%").Replace("_", "!_");

    public async Task<ModerationResult?> ModerateAsync(ModerationRequest q, CancellationToken ct)
    {
        await using var session = await BeginWriteAsync(ct);
        var (c, t) = (session.Connection, session.Transaction);
        string name;
        PlayerStatus status;
        await using (var read = Command(c, t, "SELECT name, status FROM players WHERE id = @id" + LockClause, ("@id", q.Player)))
        await using (var r = await read.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return null;
            (name, status) = (r.GetString(0), (PlayerStatus)r.GetInt32(1));
        }

        Change change;
        string detail;
        switch (q.Verb)
        {
            case ModerationVerb.Rename:
                change = await InsertChangeAsync(c, t, ChangeKind.Name, null, q.Player, 0, 0, q.Name, q.NowMs, ct);
                await ExecAsync(c, t, ct, "UPDATE players SET name = @n, name_key = @k, name_seq = @q WHERE id = @p",
                    ("@n", q.Name), ("@k", Contract.PlayerNames.SearchKey(q.Name!)), ("@q", change.Seq), ("@p", q.Player));
                detail = name + " → " + q.Name;
                break;
            case ModerationVerb.RemoveEntry:
                long score;
                await using (var entry = Command(c, t, "SELECT score FROM scores WHERE board = @b AND player_id = @p", ("@b", q.Board), ("@p", q.Player)))
                {
                    if (await entry.ExecuteScalarAsync(ct) is not { } found) return new ModerationResult(null, [], "The player has no entry on that board.");
                    score = Convert.ToInt64(found);
                }
                change = await InsertChangeAsync(c, t, ChangeKind.Remove, q.Board, q.Player, score, 0, null, q.NowMs, ct);
                await ExecAsync(c, t, ct, "DELETE FROM scores WHERE board = @b AND player_id = @p", ("@b", q.Board), ("@p", q.Player));
                detail = q.Board + ": " + score.ToString(System.Globalization.CultureInfo.InvariantCulture);
                break;
            default:
                var to = q.Verb switch { ModerationVerb.Hide => PlayerStatus.Hidden, ModerationVerb.Ban => PlayerStatus.Banned, _ => PlayerStatus.Shown };
                change = await InsertChangeAsync(c, t, ChangeKind.Status, null, q.Player, (int)to, 0, null, q.NowMs, ct);
                await ExecAsync(c, t, ct, "UPDATE players SET status = @s, status_seq = @q WHERE id = @p", ("@s", (int)to), ("@q", change.Seq), ("@p", q.Player));
                detail = StatusText(status) + " → " + StatusText(to);
                break;
        }

        string action = VerbText(q.Verb);
        long seq;
        await using (var audit = Command(c, t,
            "INSERT INTO audit (at_ms, actor, action, player_id, board, detail, reason) VALUES (@at, @who, @what, @p, @b, @d, @why) RETURNING seq",
            ("@at", q.NowMs), ("@who", q.Actor), ("@what", action), ("@p", q.Player), ("@b", q.Board), ("@d", detail), ("@why", q.Reason)))
            seq = Convert.ToInt64(await audit.ExecuteScalarAsync(ct));
        await session.CommitAsync(ct);
        return new ModerationResult(new AuditEntry(seq, q.NowMs, q.Actor, action, q.Player, q.Board, detail, q.Reason), [change], null);
    }

    public async Task<List<AuditEntry>> AuditAsync(long? player, long beforeSeq, int limit, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        string sql = "SELECT seq, at_ms, actor, action, player_id, board, detail, reason FROM audit WHERE seq < @before"
                     + (player is null ? "" : " AND player_id = @p") + " ORDER BY seq DESC LIMIT @l";
        var args = new List<(string, object?)> { ("@before", beforeSeq <= 0 ? long.MaxValue : beforeSeq), ("@l", limit) };
        if (player is not null) args.Add(("@p", player));
        await using var cmd = Command(c, null, sql, args.ToArray());
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<AuditEntry>();
        while (await r.ReadAsync(ct))
            list.Add(new AuditEntry(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetInt64(4),
                r.IsDBNull(5) ? null : r.GetString(5), r.GetString(6), r.GetString(7)));
        return list;
    }

    public static string VerbText(ModerationVerb verb) => verb switch
    {
        ModerationVerb.Hide => "hide",
        ModerationVerb.Unhide => "unhide",
        ModerationVerb.Ban => "ban",
        ModerationVerb.Unban => "unban",
        ModerationVerb.Rename => "rename",
        _ => "remove-entry",
    };

    public static string StatusText(PlayerStatus status) => status switch
    {
        PlayerStatus.Hidden => "hidden",
        PlayerStatus.Banned => "banned",
        _ => "shown",
    };

    private static async Task ExecAsync(DbConnection c, DbTransaction t, CancellationToken ct, string sql, params (string Name, object? Value)[] args)
    {
        await using var cmd = Command(c, t, sql, args);
        await cmd.ExecuteNonQueryAsync(ct);
    }
}
