using System.Security.Cryptography;
using System.Text;
using Risultato.Contract;
using Risultato.Server.Ranking;
using Risultato.Server.Storage;

namespace Risultato.Server.Services;

/// <summary>
/// Link codes: a signed-in player asks for a code and types it on another computer, which gets the account's id
/// and a secret of its own. A code is 8 characters without look-alikes, valid 10 minutes, good once; the service
/// keeps only its hash, and the route that takes codes has its own brake per address.
/// </summary>
public sealed class LinkService(IStore store, BoardIndex index, TimeProvider clock, ILogger<LinkService> log)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);

    public async Task<Outcome<LinkCodeResponse>> CreateAsync(long player, CancellationToken ct)
    {
        if (index.StatusOf(player) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        var code = new char[LinkCodes.Length];
        for (int i = 0; i < code.Length; i++) code[i] = LinkCodes.Alphabet[RandomNumberGenerator.GetInt32(LinkCodes.Alphabet.Length)];
        string text = new(code);
        var expires = clock.GetUtcNow() + Lifetime;
        await store.CreateLinkAsync(player, Hash(text), expires.ToUnixTimeMilliseconds(), ct);
        return new LinkCodeResponse(text, expires);
    }

    public async Task<Outcome<LinkedAccountResponse>> RedeemAsync(string typed, CancellationToken ct)
    {
        var unknown = Refusals.NotFound("No such code: it may be mistyped, used already or older than 10 minutes.");
        if (LinkCodes.Normalize(typed) is not string code) return unknown;
        string secret = Secrets.New();
        var linked = await store.RedeemLinkAsync(Hash(code), Secrets.Hash(secret)!, clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
        if (linked is not { } account) return unknown;
        if (index.StatusOf(account.Player) == PlayerStatus.Banned) return Admin.ModerationRefusals.Banned();
        log.LogInformation("Player {Player} linked another computer", PlayerIds.Format(account.Player));
        return new LinkedAccountResponse(PlayerIds.Format(account.Player), secret, account.Name);
    }

    private static byte[] Hash(string code) => SHA256.HashData(Encoding.UTF8.GetBytes(code));
}
