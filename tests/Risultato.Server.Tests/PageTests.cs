/*
 * Checks the public leaderboard page as a reader gets it: HTML fetched over HTTP and compared with
 * scores that the tests have just produced through the game's API. The first test covers
 * languages, number formats, boards and the name search. The second covers trimmed names, a
 * database that is down and the rate limit, which it uses up last because later requests would be
 * refused. The third covers the health probes and the API document.
 */
using System.Net;
using System.Net.Http.Json;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class PageTests
{
    [Theory, Sqlite]
    public async Task ThePublicPageShowsTheBoardsInTheReadersLanguage(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada Lovelace");
        var bob = await s.NewPlayerAsync("Bob");
        // Ada's levels paid last week and this week, Bob's this week only.
        d.Clock.Set(Deployment.Wednesday.AddDays(-7));
        // Tokens are requested anew after each move of the clock, so the requests do not lean on
        // one issued a week away. The with expression copies the player and swaps only the token.
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        long lastWeek = await s.CompleteUpToAsync(ada, 30, seconds: 1);
        d.Clock.Set(Deployment.Wednesday);
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        bob = bob with { Token = await s.TokenAsync(bob.Id, bob.Secret) };
        long total = 0;
        // Each answer carries the running total, so the last one is Ada's score over both weeks.
        for (int n = 31; n <= 40; n++) total = (await s.CompleteOkAsync(ada, n, seconds: 1)).Total;
        // One level puts Bob on the points board, making two players there, while his run below
        // leaves challenge-3 with one. The singular and plural checks need both.
        await s.CompleteUpToAsync(bob, 1);
        Assert.True(total >= 1000, "the German grouping needs a total of four digits");
        await s.PlayRunAsync(bob, "challenge-3", 760, d.Clock);

        // A region falls back to its language (fr-CA to French), and unsupported languages or no
        // header give English. Weight beats position: in the last case Italian at 0.9 wins over
        // English at 0.2, though English comes first.
        var cases = new (string? Accept, string Expect)[]
        {
            ("de-DE,de;q=0.9,en;q=0.5", "Bestenlisten"), ("fr-CA", "Classements"), ("es", "Clasificaciones"),
            ("it-IT", "Classifiche"), ("en-GB", "Leaderboards"), ("pt-BR, ja;q=0.8", "Leaderboards"), (null, "Leaderboards"),
            ("en;q=0.2, it;q=0.9", "Classifiche"),
        };
        foreach (var (accept, expect) in cases)
        {
            var m = new HttpRequestMessage(HttpMethod.Get, "/");
            if (accept is not null) m.Headers.TryAddWithoutValidation("Accept-Language", accept);
            var r = await s.Http.SendAsync(m);
            Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
            Assert.Contains(expect, await r.Content.ReadAsStringAsync());
        }

        string german = await s.Http.GetStringAsync("/?lang=de");
        Assert.Contains($"<td><a href=\"/players/{ada.Id}?lang=de\">Ada Lovelace</a></td><td class=\"r\">{total.ToString("N0", new System.Globalization.CultureInfo("de-DE"))}</td>", german);   // German digit grouping
        // What Ada earned since last week. It is written here without a separator, so the week's
        // points have to stay below 1000 to match the German page.
        Assert.Contains($"<td><a href=\"/players/{ada.Id}?lang=de\">Ada Lovelace</a></td><td class=\"r\">{total - lastWeek}</td>", german);     // the week's board
        Assert.DoesNotContain("<script", german);

        string challenge = await s.Http.GetStringAsync("/?lang=en&board=challenge-3");
        Assert.Contains("Challenge · Hard", challenge);
        Assert.Contains($"<td><a href=\"/players/{bob.Id}?lang=en\">Bob</a></td><td class=\"r\">760</td>", challenge);

        // The board of one player and the board of two, in each language, with the game's word for the challenge.
        foreach (var (lang, one, two, word) in new[]
        {
            ("it", "1 giocatore", "2 giocatori", "Sfida"), ("en", "1 player", "2 players", "Challenge"), ("fr", "1 joueur", "2 joueurs", "Défi"),
            ("es", "1 jugador", "2 jugadores", "Desafío"), ("de", "1 Spieler", "2 Spieler", "Challenge"),
        })
        {
            // The closing tag is part of the match, so "1 player" is not satisfied by "1 players".
            string single = await s.Http.GetStringAsync($"/?lang={lang}&board=challenge-3");
            Assert.Contains(one + "</p>", single);
            // Decoded first, because accented letters such as those in Défi may arrive as
            // character references.
            Assert.Contains(word + " · ", System.Net.WebUtility.HtmlDecode(single));
            Assert.Contains(two + "</p>", await s.Http.GetStringAsync($"/?lang={lang}"));
        }

        // The search echoes what was typed, encoded; a name finds its player in any letter case.
        string hostile = await s.Http.GetStringAsync("/?lang=en&name=" + Uri.EscapeDataString("\"><script>alert(1)</script>"));
        Assert.DoesNotContain("<script>", hostile);
        Assert.Contains("&lt;script&gt;", hostile);
        Assert.Contains("No player has this name.", hostile);
        // The result row also gives the player's rank, (#1), after the points.
        string found = await s.Http.GetStringAsync("/?lang=en&name=ada%20LOVELACE");
        Assert.Contains($"<td><a href=\"/players/{ada.Id}?lang=en\">Ada Lovelace</a></td><td class=\"r\">{total:N0} <small>(#1)</small>", found);
    }

    [Theory, Sqlite, Postgres]
    public async Task ThePageFindsTrimmedNamesAndAnswersHtmlInEveryState(Engine engine)
    {
        // The low limit lets the loop at the end reach a refusal after a few requests.
        await using var d = await Deployment.StartAsync(engine, args: ["--rate-per-address", "10"]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada ");
        // Blanks around the name are dropped on the way in, so "  Ada L " is stored as "Ada L";
        // the search below trims what was typed in the same way.
        Assert.Equal(HttpStatusCode.NoContent, (await s.SendAsync(HttpMethod.Put, Routes.MyName, ada.Token, JsonContent.Create(new RenameRequest("  Ada L "), ContractJson.Default.RenameRequest))).StatusCode);
        long total = (await s.CompleteOkAsync(ada, 1)).Total;
        Assert.Equal("Ada L", (await s.TopAsync(Boards.Points)).Entries.Single().Name);

        var page = await s.Http.GetAsync("/?lang=en&name=ada%20l%20");
        Assert.Contains($"<td><a href=\"/players/{ada.Id}?lang=en\">Ada L</a></td><td class=\"r\">{total}", await page.Content.ReadAsStringAsync());
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());

        if (engine == Engine.Postgres)
        {
            // The boards are in memory; the search needs the database and says it cannot search now.
            await d.Database!.TakeDownAsync();
            var down = await s.Http.GetAsync("/?lang=en&name=Ada");
            // Still 200: only the search fails, and the board on the same page is drawn from
            // memory.
            Assert.Equal(HttpStatusCode.OK, down.StatusCode);
            Assert.Equal("text/html", down.Content.Headers.ContentType?.MediaType);
            string text = await down.Content.ReadAsStringAsync();
            Assert.Contains("The search is not available right now", text);
            Assert.Contains(">Ada L</a></td>", text);
            await d.Database.BringUpAsync();
        }

        // Past the address's limit the page is still a page, with the status and Retry-After.
        HttpResponseMessage last;
        // Stops at the first answer that is not 200. It relies on the limit to end, and the next
        // check rejects any other status.
        do last = await s.Http.GetAsync("/?lang=fr"); while (last.StatusCode == HttpStatusCode.OK);
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        Assert.Equal("text/html", last.Content.Headers.ContentType?.MediaType);
        Assert.Contains("Le service n’est pas disponible", await last.Content.ReadAsStringAsync());
        Assert.NotNull(last.Headers.RetryAfter);
    }

    [Theory, Sqlite]
    public async Task TheProbesAndTheApiDocumentAnswer(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        Assert.Equal("ok", await s.Http.GetStringAsync(Routes.Health));
        Assert.Equal("ready", await s.Http.GetStringAsync(Routes.Ready));
        string doc = await s.Http.GetStringAsync("/openapi/v1.json");
        // The quotes make each route match as a whole JSON string, so one that merely begins
        // another route is not taken as present.
        foreach (var route in new[] { Routes.Players, Routes.Tokens, Routes.MyName, Routes.Me, Routes.Runs, Routes.RunAnswers, Routes.DailyStart, Routes.DailyAnswers, Routes.Top, Routes.PlayerRank, Routes.Around })
            Assert.Contains("\"" + route + "\"", doc);
        Assert.Equal(HttpStatusCode.NotFound, (await s.Http.GetAsync("/v2/anything")).StatusCode);
    }
}
