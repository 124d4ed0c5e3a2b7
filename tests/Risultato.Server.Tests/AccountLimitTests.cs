/*
 * Starts a deployment with tightened account settings and checks them through the HTTP API. One
 * test fills the hourly allowance of an address, the other moves the deployment's clock past the
 * unused-account limit and waits for the clean-up to act.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>Accounts cannot be made in bulk from one address, and those never used go away.</summary>
public sealed class AccountLimitTests
{
    [Theory, Sqlite, Postgres]
    public async Task OneAddressMakesOnlySoManyAccountsAnHour(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--accounts-per-address-hour", "3"]);
        var s = d[0];
        var first = await s.NewPlayerAsync("One");
        await s.NewPlayerAsync("Two");
        await s.NewPlayerAsync("Three");
        var refused = await s.Http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest("Four"), ContractJson.Default.CreatePlayerRequest);
        await ContractTests.AssertProblem(refused, 429, "a fourth account");
        // The wait must come as a number of seconds, since Delta is null for a date, and fit
        // within the one-hour window.
        Assert.InRange(refused.Headers.RetryAfter!.Delta!.Value.TotalMinutes, 1, 60);
        // Everything else from the address goes on.
        await s.TokenAsync(first.Id, first.Secret);
        await s.CompleteOkAsync(first, 1);
    }

    [Theory, Sqlite, Postgres]
    public async Task AccountsThatNeverSentAScoreExpire(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--unused-account-days", "30", "--expiry-check-seconds", "1"]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        var cy = await s.NewPlayerAsync("Cy");
        await s.CompleteOkAsync(ada, 1); // a paid level is a score
        await s.PlayRunAsync(cy, "challenge-0", 200, d.Clock);
        d.Clock.Advance(TimeSpan.FromDays(29));
        var dee = await s.NewPlayerAsync("Dee");
        // Ada, Bob and Cy are now 29 + 2 = 31 days old, past the limit of 30; Dee is 2 days old.
        d.Clock.Advance(TimeSpan.FromDays(2));

        async Task<HttpStatusCode> SignIn(Player p) =>
            (await s.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(p.Id, p.Secret), ContractJson.Default.TokenRequest)).StatusCode;
        // The clean-up runs in the background, so this waits in real time. Bob signs in on each
        // pass, which must not count as use.
        var clock = Stopwatch.StartNew();
        while (await SignIn(bob) != HttpStatusCode.Unauthorized)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "Bob's unused account was never deleted");
            await Task.Delay(100);
        }
        foreach (var kept in new[] { ada, cy, dee }) Assert.Equal(HttpStatusCode.OK, await SignIn(kept));
        // Only Ada has points: Cy's score is on a challenge board.
        Assert.Equal(1, (await s.TopAsync(Boards.Points)).Size);
    }
}
