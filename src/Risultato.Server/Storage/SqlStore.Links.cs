/*
 * Links another computer to an existing account through a code that works once before it expires.
 * CreateLinkAsync stores the code's hash; RedeemLinkAsync uses it up and, in the same transaction,
 * stores the new computer's secret hash, which DeviceSecretHashesAsync then lists with the
 * account's others.
 */
namespace Risultato.Server.Storage;

// Link codes (one computer signs another in to its account) and the secrets of the computers so signed in.
public abstract partial class SqlStore
{
    /// <summary>
    /// Leaves used_at NULL, which is what marks the code as unused for RedeemLinkAsync.
    /// </summary>
    public async Task CreateLinkAsync(long player, byte[] codeHash, long expiresMs, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "INSERT INTO links (code_hash, player_id, expires_at) VALUES (@h, @p, @e)",
            ("@h", codeHash), ("@p", player), ("@e", expiresMs));
        await cmd.ExecuteNonQueryAsync(ct);
    }

    public async Task<(long Player, string Name)?> RedeemLinkAsync(byte[] codeHash, byte[] secretHash, long nowMs, CancellationToken ct)
    {
        await using var session = await BeginWriteAsync(ct);
        var (c, t) = (session.Connection, session.Transaction);
        long player;
        // Checking and marking in one statement lets only one of two simultaneous redemptions get
        // a row back. Unknown, used and expired codes all give null alike; a code expiring at 1000
        // is already refused when nowMs is 1000.
        await using (var use = Command(c, t,
            "UPDATE links SET used_at = @now WHERE code_hash = @h AND used_at IS NULL AND expires_at > @now RETURNING player_id", ("@h", codeHash), ("@now", nowMs)))
        {
            if (await use.ExecuteScalarAsync(ct) is not { } found) return null;
            player = Convert.ToInt64(found);
        }
        string? name;
        await using (var read = Command(c, t, "SELECT name FROM players WHERE id = @p", ("@p", player)))
            name = await read.ExecuteScalarAsync(ct) as string;
        // Returning before CommitAsync leaves the used_at mark uncommitted.
        if (name is null) return null;
        await using (var add = Command(c, t, "INSERT INTO device_secrets (player_id, secret_hash, created_at) VALUES (@p, @s, @now)",
            ("@p", player), ("@s", secretHash), ("@now", nowMs)))
            await add.ExecuteNonQueryAsync(ct);
        await session.CommitAsync(ct);
        return (player, name);
    }

    /// <summary>
    /// The list is empty when no computer was linked by a code.
    /// </summary>
    public async Task<List<byte[]>> DeviceSecretHashesAsync(long player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Command(c, null, "SELECT secret_hash FROM device_secrets WHERE player_id = @p", ("@p", player));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<byte[]>();
        while (await r.ReadAsync(ct)) list.Add((byte[])r.GetValue(0));
        return list;
    }
}
