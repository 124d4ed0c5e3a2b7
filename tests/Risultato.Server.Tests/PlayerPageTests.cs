using System.Data.Common;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Npgsql;
using Risultato.Contract;
using Risultato.Server.Web;

namespace Risultato.Server.Tests;

public sealed partial class PlayerPageTests
{
    /// <summary>
    /// Ada completes twenty levels over three days, plays three daily puzzles and a timed run: her page draws
    /// what the server holds (the line's points, the levels per pack, the calendar's days, the run, her bar on the
    /// points board), in each language, with caching headers; the board rows link to it.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task ThePageDrawsWhatTheServerHolds(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, start: Deployment.Wednesday.AddDays(-2));
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada Lovelace");
        var bob = await s.NewPlayerAsync("Bob");
        await s.CompleteUpToAsync(bob, 2, seconds: 5);
        long total = 0;
        var days = new[] { (Day: -2, First: 1, Last: 12, Time: 95_000L), (Day: -1, First: 0, Last: -1, Time: 61_500L), (Day: 0, First: 13, Last: 20, Time: 4_000_000L) };
        foreach (var (day, firstLevel, lastLevel, time) in days)
        {
            d.Clock.Set(Deployment.Wednesday.AddDays(day));
            ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
            for (int n = firstLevel; n >= 1 && n <= lastLevel; n++) total = (await s.CompleteOkAsync(ada, n, seconds: 5)).Total;
            // The server's time: from the start to the fifth answer, less the game's pause before the first quiz.
            var played = await s.PlayDailyAsync(ada, Boards.Daily(DateOnly.FromDateTime(d.Clock.GetUtcNow().UtcDateTime)),
                TimeSpan.FromMilliseconds(time + Risultato.Rulebook.RunRules.DailyPauseMilliseconds), d.Clock);
            Assert.Equal(time, played.Milliseconds);
        }
        ada = ada with { Token = await s.TokenAsync(ada.Id, ada.Secret) };
        await s.PlayRunAsync(ada, "challenge-1", 200, d.Clock);
        long expected = 0;
        for (int n = 1; n <= 20; n++) expected += Levels.Pays(n, 5);
        Assert.Equal(expected, total);

        var r = await s.Http.GetAsync(Routes.PlayerPageOf(ada.Id) + "?lang=en");
        string page = await r.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal("text/html", r.Content.Headers.ContentType?.MediaType);
        Assert.Equal("public, max-age=60", r.Headers.CacheControl?.ToString());
        Assert.Contains("Accept-Language", r.Headers.Vary);
        Assert.Contains("default-src 'none'", r.Headers.GetValues("Content-Security-Policy").Single());
        Balanced(page);
        Assert.DoesNotContain("<script", page);
        Assert.Contains("<h1>Ada Lovelace</h1>", page);
        Assert.Contains($"Levels completed: 20 · points: {total:n0}", page);

        // The line: from nothing to the total, one point per level and one for today, never going down.
        var line = Points().Match(page).Groups[1].Value.Split(' ').Select(p => double.Parse(p.Split(',')[1], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(20 + 2, line.Length);
        Assert.Equal(124, line[0]);
        Assert.Equal(10, line[^1]);
        for (int i = 1; i < line.Length; i++) Assert.True(line[i] <= line[i - 1], $"the line goes down at point {i}");

        // Levels per pack: twenty of the first pack, none of the others.
        var (first, last) = Levels.Catalogue.PackRange(0);
        Assert.Contains($">20 / {last - first + 1}</text>", page);
        var (first4, last4) = Levels.Catalogue.PackRange(4);
        Assert.Contains($">0 / {last4 - first4 + 1}</text>", page);
        // The run, its rank, and Ada's bar on the points board (she leads it: ahead of the other one of two).
        Assert.Contains(">200</text>", page);
        Assert.Contains("<tr><td>Points</td><td class=\"r\">1 of 2</td>", page);
        Assert.Contains("Ahead of 50 % of players", page);
        Assert.Single(Regex.Matches(page, "<rect class=\"own\""));
        // The calendar: three days played (the first 1:35, the best 1:01, the last over an hour), the rest missed.
        Assert.Equal(3, Regex.Matches(page, "<g class=\"done\">").Count);
        Assert.Contains(": 1:06:40</title>", page);
        Assert.Contains("Played on 3 of 31 days · best time 1:01", page);
        Assert.Contains("<tr><td>Daily puzzle · today</td><td class=\"r\">1 of 1</td><td class=\"r\">1:06:40</td>", page);

        // A browser that has the page asks again cheaply.
        var again = new HttpRequestMessage(HttpMethod.Get, Routes.PlayerPageOf(ada.Id) + "?lang=en");
        again.Headers.TryAddWithoutValidation("If-None-Match", r.Headers.ETag!.Tag);
        var notModified = await s.Http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
        Assert.Empty(await notModified.Content.ReadAsByteArrayAsync());

        // Every language, chosen as the public page chooses; the boards link every row to its player's page.
        foreach (var lang in new[] { "it", "en", "fr", "es", "de" })
        {
            var texts = PlayerPageTexts.For(lang);
            var m = new HttpRequestMessage(HttpMethod.Get, Routes.PlayerPageOf(ada.Id));
            m.Headers.TryAddWithoutValidation("Accept-Language", lang + ";q=0.9");
            string localized = WebUtility.HtmlDecode(await (await s.Http.SendAsync(m)).Content.ReadAsStringAsync());
            Assert.Contains($"<html lang=\"{lang}\">", localized);
            foreach (var word in new[] { texts.PointsOverTime, texts.LevelsPerPack, texts.BestRuns, texts.Daily, texts.Standing })
                Assert.Contains(word, localized);
            Assert.Contains(total.ToString("n0", CultureInfo.GetCultureInfo(lang)), localized);
            Assert.Contains($"<a href=\"/players/{ada.Id}?lang={lang}\">Ada Lovelace</a>", await s.Http.GetStringAsync("/?lang=" + lang));
        }

        // A name that came into the database some other way is still only text.
        await using (var db = d.OpenDatabase())
        await using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = $"UPDATE players SET name = '<script>alert(\"x\")</script> & <b>' WHERE id = {PlayerIdOf(bob.Id)}";
            await cmd.ExecuteNonQueryAsync();
        }
        string hostile = await s.Http.GetStringAsync(Routes.PlayerPageOf(bob.Id) + "?lang=en");
        Assert.DoesNotContain("<script", hostile);
        Assert.DoesNotContain("<b>", hostile);
        Assert.Contains("<h1>&lt;script&gt;alert(&quot;x&quot;)&lt;/script&gt; &amp; &lt;b&gt;</h1>", hostile);
        Assert.Contains("No timed runs yet.", hostile);
        Balanced(hostile);
    }

    /// <summary>
    /// The player hides and shows their page from the game; a hidden page, a player the operators hid, a deleted
    /// account, an unknown id and a malformed one all answer the same 404, indistinguishable from one another.
    /// </summary>
    [Theory, Sqlite, Postgres]
    public async Task AHiddenPageIsNoPage(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--operator-key", ModerationTests.Key]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var cy = await s.NewPlayerAsync("Cy");
        await s.CompleteUpToAsync(ada, 2);
        string path = Routes.PlayerPageOf(ada.Id) + "?lang=fr";
        var unknown = await s.Http.GetAsync("/players/0123456789abcdef?lang=fr");
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        string none = await unknown.Content.ReadAsStringAsync();
        Assert.Contains("Il n’y a pas de page pour ce joueur.", none);
        Assert.Equal("text/html", unknown.Content.Headers.ContentType?.MediaType);
        Assert.Equal("no-cache", unknown.Headers.CacheControl?.ToString());

        async Task IsNoPage(string p)
        {
            var r = await s.Http.GetAsync(p);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
            Assert.Equal(none, await r.Content.ReadAsStringAsync());
            Assert.Equal(unknown.Headers.CacheControl, r.Headers.CacheControl);
            Assert.Null(r.Headers.ETag);
        }

        async Task<PageSettingResponse> Set(bool? hidden)
        {
            var r = await s.SendAsync(HttpMethod.Put, Routes.MyPage, ada.Token, JsonContent.Create(new PageSettingRequest(hidden), ContractJson.Default.PageSettingRequest));
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
            return (await r.Content.ReadFromJsonAsync(ContractJson.Default.PageSettingResponse))!;
        }

        var shown = await s.SendAsync(HttpMethod.Get, Routes.MyPage, ada.Token);
        Assert.Equal(new PageSettingResponse(false, "/players/" + ada.Id), await shown.Content.ReadFromJsonAsync(ContractJson.Default.PageSettingResponse));
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(path)).StatusCode);

        Assert.True((await Set(true)).Hidden);
        await IsNoPage(path);
        Assert.True((await (await s.SendAsync(HttpMethod.Get, Routes.MyPage, ada.Token)).Content.ReadFromJsonAsync(ContractJson.Default.PageSettingResponse))!.Hidden);
        // The switch holds over a restart (it is the database's, not the instance's).
        s = await d.RestartAsync(0);
        await IsNoPage(path);
        Assert.False((await Set(false)).Hidden);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(path)).StatusCode);

        // What the switch refuses: no token, no value, a value that is not true or false.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, Routes.MyPage, null)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Put, Routes.MyPage, null,
            JsonContent.Create(new PageSettingRequest(true), ContractJson.Default.PageSettingRequest))).StatusCode);
        foreach (var body in new[] { "{}", "{\"hidden\":\"yes\"}", "{\"hidden\":null}", "{\"hidden\":true,\"x\":1}" })
        {
            var r = await s.SendAsync(HttpMethod.Put, Routes.MyPage, ada.Token, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        }

        // Hidden by the operators: no page, whatever the player's own switch says.
        var hide = await s.SendAsync(HttpMethod.Post, $"/admin/v1/players/{ada.Id}/hide", ModerationTests.Key, JsonContent.Create(new { reason = "an offensive name" }));
        Assert.Equal(HttpStatusCode.OK, hide.StatusCode);
        await IsNoPage(path);

        // Deleted, unknown, malformed: the same answer.
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.PlayerPageOf(cy.Id))).StatusCode);
        Assert.Equal(HttpStatusCode.NoContent, (await s.SendAsync(HttpMethod.Delete, Routes.Me, cy.Token)).StatusCode);
        await IsNoPage(Routes.PlayerPageOf(cy.Id) + "?lang=fr");
        await IsNoPage("/players/0123456789ABCDEF?lang=fr");
        await IsNoPage("/players/%3Cscript%3E?lang=fr");
    }

    /// <summary>Every element opened is closed, in order (void elements and self-closed SVG ones aside).</summary>
    internal static void Balanced(string html)
    {
        var open = new Stack<string>();
        var voids = new HashSet<string> { "meta", "input", "br", "img", "link", "hr", "!doctype" };
        foreach (Match m in Tag().Matches(html))
        {
            string name = m.Groups[2].Value.ToLowerInvariant();
            if (voids.Contains(name) || m.Groups[3].Value == "/") continue;
            if (m.Groups[1].Value == "/")
            {
                Assert.True(open.Count > 0 && open.Peek() == name, $"</{name}> closes {(open.Count > 0 ? open.Peek() : "nothing")} at {m.Index}");
                open.Pop();
            }
            else open.Push(name);
        }
        Assert.Empty(open);
    }

    internal static long PlayerIdOf(string id) => (long)ulong.Parse(id, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    [GeneratedRegex("<(/?)([!a-zA-Z][a-zA-Z0-9]*)[^>]*?(/?)>")]
    private static partial Regex Tag();

    [GeneratedRegex("<polyline class=\"line\" points=\"([^\"]+)\"")]
    private static partial Regex Points();
}
