/*
 * Tests an account's life through the HTTP API: naming and renaming, signing in with a secret,
 * acting with a token, and deletion. Each test starts its own deployment, makes players through
 * it, and reads the boards to see what a request really changed, not just which status it
 * returned. Time moves by advancing the deployment's clock, so token expiry needs no real waiting.
 */
using System.Net;
using System.Net.Http.Json;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class AccountTests
{
    /// <summary>
    /// Names as typed, with whether they are accepted. Length is judged after trimming: " sixteen
    /// chars ok " is 18 characters as sent and 16 once tidied, so it passes, while three spaces
    /// tidy to nothing and fail.
    /// </summary>
    private static readonly (string? Name, bool Ok)[] Names =
    [
        ("Ada", true), ("a", true), ("Zoë-Noël_99", true), ("sixteen chars ok", true), ("  x  ", true), (" sixteen chars ok ", true),
        ("", false), (null, false), ("   ", false), ("seventeen chars!!", false), ("seventeen chars..", false),
        ("tab\tname", false), ("<b>", false), ("Ωmega", false), ("emoji😀", false), ("a'b", false),
    ];

    [Theory, Sqlite]
    public async Task NamesFollowTheGameRuleOnCreateAndRename(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var p = await s.NewPlayerAsync("Before");
        // A rename is observed through the board, so the player needs an entry there before the
        // loop starts.
        await s.PlayRunAsync(p, Deployment.Board, 200, d.Clock);
        string current = "Before";
        foreach (var (name, allowed) in Names)
        {
            // Checks the shared rule itself first, so a wrong table entry or rule is told apart
            // from a server that fails to apply it.
            Assert.True(allowed == PlayerNames.IsValid(PlayerNames.Tidy(name)), name);
            // "sixteen chars ok" is created twice, once with spaces around it, and both must
            // succeed: names need not be unique.
            var created = await s.Http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest);
            Assert.True((allowed ? HttpStatusCode.Created : HttpStatusCode.BadRequest) == created.StatusCode, $"create '{name}': {created.StatusCode}");
            var renamed = await s.SendAsync(HttpMethod.Put, Routes.MyName, p.Token,
                JsonContent.Create(new RenameRequest(name), ContractJson.Default.RenameRequest));
            Assert.True((allowed ? HttpStatusCode.NoContent : HttpStatusCode.BadRequest) == renamed.StatusCode, $"rename '{name}': {renamed.StatusCode}");
            if (allowed) current = PlayerNames.Tidy(name)!; // stored without the spaces around it
            // After a refused rename the board must still show the last accepted name: when "" is
            // refused, that is "sixteen chars ok". The accounts created in the loop never play, so
            // the entry stays single.
            Assert.Equal(current, Assert.Single((await s.TopAsync(Deployment.Board)).Entries).Name);
        }
    }

    [Theory, Sqlite, Postgres]
    public async Task TokensSpeakOnlyForTheirPlayerAndExpire(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");

        // The secret is checked; an unknown player is refused the same way.
        var wrong = await s.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(ada.Id, bob.Secret), ContractJson.Default.TokenRequest);
        // Bob's secret is a real one, so this shows that a secret is matched to its own player and
        // not merely recognised.
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
        var unknown = await s.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest("0123456789abcdef", ada.Secret), ContractJson.Default.TokenRequest);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.StatusCode);

        // Ada's signature with Bob's id in it is not a token for Bob.
        var parts = ada.Token.Split('.');
        // Only the second of the token's four parts is swapped; the rest stays as issued to Ada.
        string forged = string.Join('.', parts[0], bob.Id, parts[2], parts[3]);
        foreach (var bad in new[] { forged, ada.Token + "x", "v1." + bob.Id + ".9999999999.AAAA", "" })
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.StartRunAsync(bad, 0)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.StartRunAsync(null, 0)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Delete, Routes.Me, forged)).StatusCode);
        // The refused requests must also have left nothing on the board under Bob's id.
        Assert.Null(await s.RankAsync(Deployment.Board, bob.Id));

        // Each token writes its own player's records.
        await s.PlayRunAsync(ada, Deployment.Board, 30, d.Clock);
        Assert.Null(await s.RankAsync(Deployment.Board, bob.Id));

        // Ada's first token must still work after this jump, because the next run is played
        // without fetching another. Two minutes later the same token must be refused.
        d.Clock.Advance(TimeSpan.FromMinutes(57));
        await s.PlayRunAsync(ada, Deployment.Board, 40, d.Clock);
        d.Clock.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.StartRunAsync(ada.Token, 0)).StatusCode);
        // The secret outlives the token: signing in again with it gives one that works at once.
        var fresh = await s.TokenAsync(ada.Id, ada.Secret);
        Assert.Equal(HttpStatusCode.Created, (await s.StartRunAsync(fresh, 0)).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task ADeletedAccountIsGoneFromEveryBoard(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        // Ada gets levels, a challenge run and a daily, so that she has something to remove from
        // each kind of board checked below.
        await s.CompleteUpToAsync(ada, 3);
        await s.PlayRunAsync(ada, "challenge-2", 300, d.Clock);
        await s.PlayDailyAsync(ada, Deployment.Day, TimeSpan.FromSeconds(50), d.Clock);
        await s.CompleteUpToAsync(bob, 1);
        // Proves Ada was ranked before the deletion; without it, the null ranks below could pass
        // for a player who was never there.
        Assert.Equal(1, (await s.RankAsync(Boards.Weekly, ada.Id))!.Rank);

        Assert.Equal(HttpStatusCode.NoContent, (await s.SendAsync(HttpMethod.Delete, Routes.Me, ada.Token)).StatusCode);

        // The daily board's name is written out, so it must stay in step with Deployment.Day, or
        // that check would look at a board Ada never played.
        foreach (var board in new[] { Boards.Points, Boards.Weekly, "challenge-2", "daily-2026-06-10" })
        {
            Assert.Null(await s.RankAsync(board, ada.Id));
            Assert.DoesNotContain((await s.TopAsync(board)).Entries, e => e.Id == ada.Id);
        }
        // Bob now holds rank 1, and his score is still the pay for level 1 solved in 10 seconds.
        Assert.Equal(new RankResponse(1, Levels.Pays(1, 10), 1), await s.RankAsync(Boards.Points, bob.Id));
        // The token was good enough for the delete above, so the refusal comes from the missing
        // account. Level 4 follows the three she completed, which keeps the request otherwise in
        // order.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.CompleteAsync(ada.Token, 4, Levels.Answer(4), 10)).StatusCode);
        var token = await s.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(ada.Id, ada.Secret), ContractJson.Default.TokenRequest);
        Assert.Equal(HttpStatusCode.Unauthorized, token.StatusCode);

        // Also after a restart, which loads the boards from the database.
        var again = await d.RestartAsync(0);
        Assert.Null(await again.RankAsync(Boards.Points, ada.Id));
        // Ada was the only player of this challenge, so its board comes back empty, while the
        // points board keeps Bob alone.
        Assert.Equal(0, (await again.TopAsync("challenge-2")).Size);
        Assert.Equal(1, (await again.TopAsync(Boards.Points)).Size);
    }
}
