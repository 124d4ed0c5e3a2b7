/*
 * Creates, signs in, renames and deletes player accounts. Creation, renaming and deletion follow
 * one order: the store commits a change, the change is applied to this instance's board index, and
 * then the write is announced to the other instances. Signing in writes nothing here: it checks
 * the secret against stored hashes and issues a token. Expected failures come back as a refusal
 * for the client, not as an exception.
 */
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>Accounts: creation with a one-time secret, tokens, renaming and deletion with every record.</summary>
public sealed class PlayerService(IStore store, BoardIndex index, TokenService tokens, TimeProvider clock, ILogger<PlayerService> log)
{
    public async Task<Outcome<CreatePlayerResponse>> CreateAsync(CreatePlayerRequest request, CancellationToken ct)
    {
        string? name = PlayerNames.Tidy(request.Name);
        if (!PlayerNames.IsValid(name)) return NameRefused();
        string secret = Secrets.New();
        // Only the hash goes to the store; the plain secret leaves once, in the response, and
        // cannot be read back later.
        var hash = Secrets.Hash(secret)!;
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long id = PlayerIds.New();
            var change = await store.CreatePlayerAsync(id, name!, hash, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            if (change is null) continue; // 64 random bits taken: draw again
            index.Apply(change.Value);
            store.Announce();
            log.LogInformation("New player {Player}", PlayerIds.Format(id));
            return new CreatePlayerResponse(PlayerIds.Format(id), secret);
        }
        // Reached only when five draws in a row hit ids already taken.
        throw new InvalidOperationException("no free player id after five draws");
    }

    public async Task<Outcome<TokenResponse>> TokenAsync(TokenRequest request, CancellationToken ct)
    {
        // A malformed id, an unknown player and a wrong secret share this one answer, so the
        // caller cannot tell which it was.
        var refused = Refusals.Unauthorized("Unknown player or wrong secret.");
        if (!PlayerIds.TryParse(request.Id, out long id) || string.IsNullOrEmpty(request.Secret)) return refused;
        var stored = await store.SecretHashAsync(id, ct);
        if (stored is null) return refused;
        // The account's own secret, or that of another computer a link code signed in.
        if (!Secrets.Matches(request.Secret, stored) && !(await store.DeviceSecretHashesAsync(id, ct)).Exists(h => Secrets.Matches(request.Secret, h)))
            return refused;
        // Checked after the secret, so only a caller who proved ownership learns of the ban.
        if (index.StatusOf(id) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        var (token, expires) = tokens.Issue(id);
        return new TokenResponse(token, expires);
    }

    /// <summary>
    /// Null means the rename succeeded.
    /// </summary>
    public async Task<Refusal?> RenameAsync(long id, RenameRequest request, CancellationToken ct)
    {
        string? name = PlayerNames.Tidy(request.Name);
        if (!PlayerNames.IsValid(name)) return NameRefused();
        if (index.StatusOf(id) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        Change change;
        // The board list is empty because a rename reads and writes no board entry.
        await using (var write = await store.BeginPlayerWriteAsync(id, null, [], ct))
        {
            // A token can outlive its account, for example when another computer deleted it.
            if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
            change = await write.RenameAsync(name!, clock.GetUtcNow().ToUnixTimeMilliseconds());
            await write.CommitAsync();
        }
        // Applied only after the commit: if that throws, the index keeps the old name, as the
        // store does.
        index.Apply(change);
        store.Announce();
        return null;
    }

    /// <summary>
    /// Unlike renaming, this checks no ban, so a banned player can still delete the account.
    /// </summary>
    public async Task<Refusal?> DeleteAsync(long id, CancellationToken ct)
    {
        Change change;
        await using (var write = await store.BeginPlayerWriteAsync(id, null, [], ct))
        {
            if (write is null) return Refusals.Unauthorized("The token's player no longer exists.");
            change = await write.DeleteAsync(clock.GetUtcNow().ToUnixTimeMilliseconds());
            await write.CommitAsync();
        }
        index.Apply(change);
        store.Announce();
        log.LogInformation("Deleted player {Player}", PlayerIds.Format(id));
        return null;
    }

    private static Refusal NameRefused() => Refusals.BadRequest(
        $"A name has 1 to {PlayerNames.MaxLength} characters: letters, digits, spaces, '-' and '_', and not only spaces.");
}
