/*
 * Tests moderation through both ways in: HTTP requests to the operator API, and the admin command
 * line run in-process on the same database. The first test is one long story whose steps build on
 * each other, and its audit check expects exactly the five actions taken, newest first. The second
 * covers refusals and checks that they leave no audit entry. Act and Admin send requests with the
 * operator key, Cli and CliText run commands, and the two Eventually overloads poll until a change
 * shows on a running instance.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Risultato.Contract;
using Risultato.Server.Admin;

namespace Risultato.Server.Tests;

public sealed class ModerationTests
{
    /// <summary>
    /// Long enough for the server to accept, where "short" makes ServerApp.Build throw.
    /// PlayerPageTests starts a server with this key too.
    /// </summary>
    public const string Key = "operator-key-for-the-tests-0123456789";

    /// <summary>The board the moderated runs are on (50 a quiz).</summary>
    private const string Runs = "challenge-4";

    [Theory, Sqlite, Postgres]
    public async Task HidingBanningRenamingAndRemovingShowOnEveryInstanceAndAreAudited(Engine engine)
    {
        // On PostgreSQL two instances: what one does the other shows. On SQLite the command line acts on the
        // file a running instance serves, and the instance shows it.
        await using var d = await Deployment.StartAsync(engine, instances: engine == Engine.Postgres ? 2 : 1, args: ["--operator-key", Key]);
        // On SQLite both names are the one instance; on PostgreSQL the checks on b prove that a
        // change made through a has travelled.
        var (a, b) = (d[0], d[engine == Engine.Postgres ? 1 : 0]);
        var ada = await a.NewPlayerAsync("Ada");
        var bob = await a.NewPlayerAsync("Bob");
        var cy = await a.NewPlayerAsync("Cy");
        await a.PlayRunAsync(ada, Runs, 500, d.Clock);
        await a.PlayRunAsync(ada, "challenge-1", 200, d.Clock);
        await a.PlayRunAsync(bob, Runs, 300, d.Clock);
        await a.PlayRunAsync(cy, Runs, 100, d.Clock);
        // Completed levels put Ada on the points and weekly boards; without them her absence there
        // after the hide would prove nothing.
        await a.CompleteUpToAsync(ada, 2);
        await a.CompleteUpToAsync(bob, 1);

        // Hidden through the API: off every board, the page's boards and its search, on both instances.
        Assert.Equal(HttpStatusCode.OK, (await Act(a, ada.Id, "hide", new { reason = "an offensive name", @operator = "Olga" })).StatusCode);
        // Only this first check waits; once b has dropped Ada from one board, the others must
        // agree at once.
        await Eventually(async () => !(await b.TopAsync(Runs)).Entries.Any(e => e.Id == ada.Id));
        foreach (var board in new[] { Runs, Boards.Points, Boards.Weekly, "challenge-1" })
            Assert.DoesNotContain((await b.TopAsync(board)).Entries, e => e.Id == ada.Id);
        Assert.Equal(new[] { "Bob", "Cy" }, (await b.TopAsync(Runs)).Entries.Select(e => e.Name));
        foreach (var path in new[] { Routes.RankOf(Runs, ada.Id), Routes.AroundOf(Runs, ada.Id, 1) })
        {
            var hidden = await b.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.NotFound, hidden.StatusCode);
            Assert.Contains(ModerationRefusals.HiddenText, await hidden.Content.ReadAsStringAsync());
        }
        string page = await b.Http.GetStringAsync("/?lang=en&name=ada");
        Assert.DoesNotContain(">Ada</a></td>", page);
        Assert.Contains("No player has this name.", page);
        // What they play is kept, off the boards.
        // (the run's own answers tell them its score; PlayRunAsync checks it)
        Assert.Null(await b.PlayRunAsync(ada, Runs, 650, d.Clock));

        // Shown again from the command line, with the total sent meanwhile.
        Assert.Equal(0, await Cli(d, "unhide", ada.Id, "--reason", "asked to rename instead", "--operator", "Olga"));
        // Rank 1 with 650 among 3 players: the run played while hidden replaced the 500, ahead of
        // Bob's 300 and Cy's 100.
        Assert.Equal(new RankResponse(1, 650, 3), await Eventually(() => a.RankAsync(Runs, ada.Id), r => r?.Rank == 1));
        Assert.Equal(new RankResponse(1, 650, 3), await Eventually(() => b.RankAsync(Runs, ada.Id), r => r?.Rank == 1));
        Assert.Equal(1, (await b.RankAsync("challenge-1", ada.Id))!.Rank);

        // A rename shows everywhere: both instances' boards and the page.
        Assert.Equal(0, await Cli(d, "rename", bob.Id, "Robert", "--reason", "impersonation"));
        await Eventually(async () => (await a.TopAsync(Runs)).Entries.Any(e => e.Name == "Robert")
                                     && (await b.TopAsync(Runs)).Entries.Any(e => e.Name == "Robert"));
        Assert.Contains(">Robert</a></td>", await b.Http.GetStringAsync("/?lang=en"));

        // A ban hides and refuses writes and token requests with a problem document.
        Assert.Equal(HttpStatusCode.OK, (await Act(a, cy.Id, "ban", new { reason = "scripted scores" })).StatusCode);
        // Ada and Robert remain. The wait matters because the requests below go to b, which has to
        // know of the ban first.
        await Eventually(async () => (await b.TopAsync(Runs)).Size == 2);
        // The requests are sent in order while the array is built. Three carry a token from before
        // the ban and one the id and secret, so neither credential gets past it.
        foreach (var refused in new[]
                 {
                     await b.StartRunAsync(cy.Token, 4),
                     await b.CompleteAsync(cy.Token, 1, Levels.Answer(1), 10),
                     await b.Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(cy.Id, cy.Secret), ContractJson.Default.TokenRequest),
                     await b.SendAsync(HttpMethod.Put, Routes.MyName, cy.Token, JsonContent.Create(new RenameRequest("Cy2"), ContractJson.Default.RenameRequest)),
                 })
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Equal("application/problem+json", refused.Content.Headers.ContentType?.MediaType);
            Assert.Contains("urn:risultato:problem:banned", await refused.Content.ReadAsStringAsync());
        }

        // One entry removed: off that board on both instances, the player's other entries stay.
        Assert.Equal(HttpStatusCode.OK, (await Act(a, ada.Id, "remove-entry", new { board = "challenge-1", reason = "a bogus run" })).StatusCode);
        await Eventually(async () => (await b.TopAsync("challenge-1")).Size == 0);
        Assert.Equal(1, (await b.RankAsync(Runs, ada.Id))!.Rank);

        // The audit trail holds each action with who, what and why, newest first, through both doors.
        var audit = JsonDocument.Parse(await Admin(b, HttpMethod.Get, "/admin/v1/audit")).RootElement.GetProperty("entries");
        // Newest first puts the removal at index 0 and the first hide at index 4; the indexed
        // checks below depend on that order.
        Assert.Equal(new[] { "remove-entry", "ban", "rename", "unhide", "hide" }, audit.EnumerateArray().Select(e => e.GetProperty("action").GetString()));
        Assert.Equal(new[] { "a bogus run", "scripted scores", "impersonation", "asked to rename instead", "an offensive name" },
            audit.EnumerateArray().Select(e => e.GetProperty("reason").GetString()));
        Assert.Equal("Bob → Robert", audit[2].GetProperty("detail").GetString());
        Assert.Equal("challenge-1: 200", audit[0].GetProperty("detail").GetString());
        Assert.StartsWith("Olga (API from ", audit[4].GetProperty("operator").GetString());
        Assert.Equal("Olga (command line)", audit[3].GetProperty("operator").GetString());
        // Ada's entries are hide, unhide and remove-entry, one line each. CliText appends error
        // output, so a stray message there would also break the count of three.
        var (code, text) = await CliText(d, "audit", "--player", ada.Id);
        Assert.Equal(0, code);
        Assert.Equal(3, text.Trim().Split('\n').Length);
        Assert.Contains("because: an offensive name", text);
        (code, text) = await CliText(d, "find", "rob");
        // Part of the new name, in lower case, is enough to find the player.
        Assert.Contains(bob.Id + "  shown", text);
        (code, text) = await CliText(d, "find", cy.Id);
        Assert.Contains(cy.Id + "  banned", text);

        // A restart loads the same standing from the tables.
        var again = await d.RestartAsync(0);
        Assert.Equal(2, (await again.TopAsync(Runs)).Size);
        Assert.Equal(0, (await again.TopAsync("challenge-1")).Size);
        Assert.Equal("Robert", (await again.TopAsync(Runs)).Entries[1].Name);
        // The token predates the restart and gets 403, not 401: it is still recognised, and the
        // ban is what refuses it.
        Assert.Equal(HttpStatusCode.Forbidden, (await again.StartRunAsync(cy.Token, 4)).StatusCode);
        // Unbanned: shown with the score kept, and free to write.
        Assert.Equal(0, await Cli(d, "unban", cy.Id, "--reason", "appeal granted"));
        await Eventually(async () => (await again.TopAsync(Runs)).Size == 3);
        Assert.Equal(HttpStatusCode.Created, (await again.StartRunAsync(cy.Token, 4)).StatusCode);
    }

    /// <summary>
    /// Works inwards: API switched off, wrong key, wrong connection, then bad actions with the
    /// right key. Ada plays no run here, which the last of the cases relies on.
    /// </summary>
    [Theory, Sqlite]
    public async Task TheOperatorApiWantsItsKeyOverHttpsOrLoopbackAndRefusesBadActions(Engine engine)
    {
        // Without --operator-key the route answers 404 even to a caller who sends the key.
        await using (var off = await Deployment.StartAsync(engine))
            Assert.Equal(HttpStatusCode.NotFound, (await off[0].SendAsync(HttpMethod.Get, "/admin/v1/audit", Key)).StatusCode);
        Assert.Throws<ArgumentException>(() => ServerApp.Build(["--operator-key", "short"]));

        await using var d = await Deployment.StartAsync(engine, args: ["--operator-key", Key]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        // No key, an empty one, one character too many, one too few, and a player's valid token.
        // The near misses would catch a comparison that accepts a prefix.
        foreach (var key in new[] { null, "", Key + "x", Key[..^1], ada.Token })
        {
            var r = await s.SendAsync(HttpMethod.Get, "/admin/v1/audit", key);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
            Assert.Equal("Bearer", r.Headers.WwwAuthenticate.Single().Scheme);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Post, $"/admin/v1/players/{ada.Id}/hide", ada.Token,
            JsonContent.Create(new { reason = "x" }))).StatusCode);

        // Plain HTTP is taken on loopback addresses only; HTTPS anywhere.
        var gate = new OperatorKey(Key);
        foreach (var (address, https, allowed) in new[]
                 {
                     ("127.0.0.1", false, true), ("::1", false, true), ("::ffff:127.0.0.1", false, true),
                     ("10.1.2.3", false, false), ("2001:db8::1", false, false), ("10.1.2.3", true, true),
                 })
        {
            // A hand-made context allows addresses that a test request on this machine would not
            // have. The one set is the server's own end of the connection.
            var http = new DefaultHttpContext();
            http.Connection.LocalIpAddress = IPAddress.Parse(address);
            http.Request.Scheme = https ? "https" : "http";
            http.Request.Headers.Authorization = "Bearer " + Key;
            var refused = gate.Refuse(http);
            // "is" binds tighter than "==", so this compares allowed with (refused is null);
            // Refuse returns null for a request it lets through.
            Assert.True(allowed == refused is null, $"{address} https={https}: {refused}");
            if (!allowed) Assert.Equal(403, refused!.Status);
        }

        // 400 is for bad content: a reason missing, blank, broken over lines or 501 characters
        // long, or a name with markup. 404 is for what does not exist: the action, the board, or
        // an entry on it.
        var cases = new (string Verb, object Body, HttpStatusCode Status)[]
        {
            ("hide", new { }, HttpStatusCode.BadRequest),
            ("hide", new { reason = "  " }, HttpStatusCode.BadRequest),
            ("hide", new { reason = "line\nbreak" }, HttpStatusCode.BadRequest),
            ("hide", new { reason = new string('r', 501) }, HttpStatusCode.BadRequest),
            ("explode", new { reason = "x" }, HttpStatusCode.NotFound),
            ("rename", new { reason = "x", name = "<b>bold</b>" }, HttpStatusCode.BadRequest),
            ("remove-entry", new { reason = "x", board = "nowhere" }, HttpStatusCode.NotFound),
            ("remove-entry", new { reason = "x", board = Runs }, HttpStatusCode.NotFound), // no entry there
        };
        foreach (var (verb, body, status) in cases)
        {
            var r = await Act(s, ada.Id, verb, body);
            Assert.True(status == r.StatusCode, $"{verb} {JsonSerializer.Serialize(body)}: {r.StatusCode}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        }
        Assert.Equal(HttpStatusCode.NotFound, (await Act(s, "0123456789abcdef", "hide", new { reason = "x" })).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await s.SendAsync(HttpMethod.Post, $"/admin/v1/players/{ada.Id}/hide", Key,
            new StringContent("{\"reason\":", Encoding.UTF8, "application/json"))).StatusCode);
        // None of the refused actions was recorded. The text searched for includes the space after
        // the colon, so it depends on the JSON's layout.
        Assert.Contains("\"entries\": []", await Admin(s, HttpMethod.Get, "/admin/v1/audit"));

        // Exit code 2 means the command line was not understood (unknown command or option), 1
        // that the action was refused (no reason, no such player).
        Assert.Equal(2, await Cli(d, "explode", ada.Id));
        Assert.Equal(2, await Cli(d, "hide", ada.Id, "--colour", "red"));
        Assert.Equal(1, await Cli(d, "hide", ada.Id));                     // no reason
        Assert.Equal(1, await Cli(d, "hide", "0123456789abcdef", "--reason", "x"));
    }

    private static Task<HttpResponseMessage> Act(Instance s, string id, string verb, object body) =>
        s.SendAsync(HttpMethod.Post, $"/admin/v1/players/{id}/{verb}", Key, JsonContent.Create(body));

    private static async Task<string> Admin(Instance s, HttpMethod method, string path)
    {
        var r = await s.SendAsync(method, path, Key);
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.IsSuccessStatusCode, $"{path}: {r.StatusCode} {text}");
        return text;
    }

    private static async Task<int> Cli(Deployment d, params string[] args) => (await CliText(d, args)).Code;

    /// <summary>Runs the server's <c>admin</c> command line on the deployment's database.</summary>
    public static async Task<(int Code, string Output)> CliText(Deployment d, params string[] args)
    {
        // The database option goes after the caller's arguments, so the command and the id keep
        // their places.
        var where = d.Database is { } db ? new[] { "--db", db.ConnectionString } : ["--data-dir", d.DataDirectory];
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = await AdminCli.RunAsync([.. args, .. where], output, error);
        return (code, output + error.ToString());
    }

    /// <summary>
    /// The limit runs on the real clock, not on the deployment's, which tests set by hand. The
    /// condition is tried at least once.
    /// </summary>
    private static async Task Eventually(Func<Task<bool>> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (!await done())
        {
            if (DateTime.UtcNow > deadline) Assert.Fail("not within five seconds");
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// A timeout here returns the last value read instead of failing, so the caller must assert on
    /// the result; the failure then shows what was really there.
    /// </summary>
    private static async Task<T> Eventually<T>(Func<Task<T>> read, Func<T, bool> done)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            var v = await read();
            if (done(v) || DateTime.UtcNow > deadline) return v;
            await Task.Delay(20);
        }
    }
}
