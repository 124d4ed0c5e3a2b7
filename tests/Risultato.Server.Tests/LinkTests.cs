using System.Net;
using System.Net.Http.Json;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>Link codes sign a second computer in to an account: once, for 10 minutes, and never by guessing.</summary>
public sealed class LinkTests
{
    private static async Task<LinkCodeResponse> CodeAsync(Instance s, Player p)
    {
        var r = await s.SendAsync(HttpMethod.Post, Routes.Links, p.Token);
        Assert.Equal(HttpStatusCode.Created, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.LinkCodeResponse))!;
    }

    private static Task<HttpResponseMessage> RedeemAsync(Instance s, string code) => s.Http.PostAsync(Routes.LinkOf(code), null);

    [Theory, Sqlite, Postgres]
    public async Task ACodeLinksAnotherComputerOnceWithinTenMinutes(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        long paid = await s.CompleteUpToAsync(ada, 2);

        var code = await CodeAsync(s, ada);
        Assert.Equal(LinkCodes.Length, code.Code.Length);
        Assert.All(code.Code, c => Assert.Contains(c, LinkCodes.Alphabet));
        Assert.Equal(d.Clock.GetUtcNow() + TimeSpan.FromMinutes(10), code.ExpiresAt);

        // Typed as people type it: lower case, with a dash.
        var r = await RedeemAsync(s, code.Code[..4].ToLowerInvariant() + "-" + code.Code[4..]);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        var linked = (await r.Content.ReadFromJsonAsync(ContractJson.Default.LinkedAccountResponse))!;
        Assert.Equal((ada.Id, "Ada"), (linked.Id, linked.Name));
        Assert.NotEqual(ada.Secret, linked.Secret);
        // The new computer plays the same account with its own secret; the first computer's still works.
        var second = ada with { Secret = linked.Secret, Token = await s.TokenAsync(linked.Id, linked.Secret) };
        Assert.Equal(new ProgressResponse(2, paid, 2), await s.ProgressAsync(second));
        await s.TokenAsync(ada.Id, ada.Secret);

        // Once only; a code past its 10 minutes or never issued is refused alike.
        Assert.Equal(HttpStatusCode.NotFound, (await RedeemAsync(s, code.Code)).StatusCode);
        var late = await CodeAsync(s, ada);
        d.Clock.Advance(TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1));
        foreach (var refused in new[] { late.Code, "AAAAAAAA", "ACDEFGH", "0O1IL2Z5", "ACDEFGHJK" })
        {
            var answer = await RedeemAsync(s, refused);
            Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
            Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Post, Routes.Links, null)).StatusCode);

        // Deleting the account ends every computer's secret.
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        Assert.Equal(HttpStatusCode.NoContent, (await s.SendAsync(HttpMethod.Delete, Routes.Me, ada.Token)).StatusCode);
        var token = await s.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(linked.Id, linked.Secret), ContractJson.Default.TokenRequest);
        Assert.Equal(HttpStatusCode.Unauthorized, token.StatusCode);
    }

    [Theory, Sqlite]
    public async Task GuessingCodesIsBrakedPerAddress(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--links-per-address-minute", "5"]);
        var s = d[0];
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 8; i++) statuses.Add((await RedeemAsync(s, "ACDEFGH" + LinkCodes.Alphabet[i])).StatusCode);
        Assert.Equal(Enumerable.Repeat(HttpStatusCode.NotFound, 5).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)), statuses);
        // The rest of the service answers that address as before.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.TopOf(Boards.Points, 10))).StatusCode);
    }
}
