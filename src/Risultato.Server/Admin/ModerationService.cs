using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Admin;

/// <summary>
/// The operators' actions, shared by the command line and the operator API: checks what is asked, has the
/// storage apply it with its audit line under the player's lock, and applies the change here at once when an
/// index is at hand (the other instances, and a running server when the command line acts, read it from the
/// change log).
/// </summary>
public sealed class ModerationService(IStore store, TimeProvider clock, BoardIndex? index = null)
{
    public const int MaxReasonLength = 500;
    public const int MaxActorLength = 100;

    private IModerationStore Moderation => store as IModerationStore ?? throw new InvalidOperationException("this storage engine has no moderation");

    public async Task<Outcome<AuditEntry>> ActAsync(ModerationVerb verb, string playerId, string? board, string? name, string? reason, string actor, CancellationToken ct)
    {
        if (!PlayerIds.TryParse(playerId, out long player)) return Refusals.BadRequest("A player id is 16 lower-case hex digits.");
        reason = reason?.Trim();
        if (string.IsNullOrEmpty(reason) || reason.Length > MaxReasonLength || reason.Any(char.IsControl))
            return Refusals.BadRequest($"A reason is required: 1 to {MaxReasonLength} characters on one line.");
        var now = clock.GetUtcNow();
        string? stored = null;
        if (verb == ModerationVerb.RemoveEntry)
        {
            if (!Boards.TryParse(board, out var kind, out _, out _)) return Refusals.NotFound($"There is no board '{board}'.");
            stored = kind == BoardKind.Weekly ? Weeks.Board(now) : board;
        }
        if (verb == ModerationVerb.Rename && !PlayerNames.IsValid(name))
            return Refusals.BadRequest($"A name has 1 to {PlayerNames.MaxLength} characters: letters, digits, spaces, '-' and '_', and not only spaces.");
        if (actor.Length > MaxActorLength) actor = actor[..MaxActorLength];

        var result = await Moderation.ModerateAsync(new ModerationRequest(verb, player, stored, name, reason, actor, now.ToUnixTimeMilliseconds()), ct);
        if (result is null) return Refusals.NotFound("There is no such player.");
        if (result.Refused is { } why) return Refusals.NotFound(why);
        if (index is not null) foreach (var change in result.Changes) index.Apply(change);
        store.Announce();
        return result.Entry!;
    }

    /// <summary>By id when <paramref name="query"/> is one, else by the start of the name (any letter case).</summary>
    public async Task<List<PlayerSummary>> FindAsync(string query, int limit, CancellationToken ct)
    {
        query = query.Trim();
        var found = new List<PlayerSummary>();
        if (PlayerIds.TryParse(query, out long id)) found.AddRange(await Moderation.FindPlayersAsync(null, id, 1, ct));
        if (query.Length > 0)
            foreach (var p in await Moderation.FindPlayersAsync(query, null, limit, ct))
                if (!found.Exists(f => f.Id == p.Id)) found.Add(p);
        return found;
    }

    public async Task<Outcome<List<AuditEntry>>> AuditAsync(string? playerId, long before, int limit, CancellationToken ct)
    {
        long? player = null;
        if (!string.IsNullOrEmpty(playerId))
        {
            if (!PlayerIds.TryParse(playerId, out long p)) return Refusals.BadRequest("A player id is 16 lower-case hex digits.");
            player = p;
        }
        return await Moderation.AuditAsync(player, before, limit, ct);
    }

    public static bool TryParseVerb(string text, out ModerationVerb verb)
    {
        foreach (var v in Enum.GetValues<ModerationVerb>())
            if (SqlStore.VerbText(v) == text) { verb = v; return true; }
        verb = default;
        return false;
    }
}

/// <summary>How the service answers a moderated player.</summary>
public static class ModerationRefusals
{
    public const string HiddenText = "hidden by the operators";

    public static Refusal Banned() => new(403, "banned", "Banned", "This account is banned by the operators: it can no longer sign in or send scores.");
    public static Refusal Hidden() => new(404, "hidden", "Hidden", HiddenText);
}
