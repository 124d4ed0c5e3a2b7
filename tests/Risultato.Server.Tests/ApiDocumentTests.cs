/*
 * Holds the OpenAPI document to the running service from two sides. The first test fetches the
 * document, validates it, and compares its paths, statuses, security and schemas with the
 * endpoints registered in the application. The second drives the service through the generated
 * Kiota client, one player's story from sign-up to deletion, where each step relies on the state
 * left by earlier ones. A route or status that is changed without its description fails the first
 * test; a description the client cannot use fails the second.
 */
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Kiota.Abstractions.Authentication;
using Microsoft.Kiota.Http.HttpClientLibrary;
using Microsoft.OpenApi;
using Microsoft.OpenApi.Reader;
using Risultato.Server.Tests.Client;
using Risultato.Server.Tests.Client.Models;

namespace Risultato.Server.Tests;

/// <summary>The OpenAPI document is the contract: it validates, matches the routes, and a client generated from it works.</summary>
public sealed class ApiDocumentTests
{
    [Theory, Sqlite]
    public async Task TheDocumentIsValidOpenApi31AndListsEveryRouteWithItsStatuses(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        string text = await s.Http.GetStringAsync("/openapi/v1.json");
        var read = OpenApiDocument.Parse(text, "json", new OpenApiReaderSettings());
        // Reading and validating are separate checks: a document can parse without errors and
        // still break the specification's rules.
        Assert.Empty(read.Diagnostic!.Errors);
        Assert.Empty(read.Document!.Validate(ValidationRuleSet.GetDefaultRuleSet())!);

        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        // Any 3.1 patch version is accepted.
        Assert.StartsWith("3.1.", root.GetProperty("openapi").GetString());
        var bearer = root.GetProperty("components").GetProperty("securitySchemes").GetProperty("Bearer");
        Assert.Equal("http", bearer.GetProperty("type").GetString());
        Assert.Equal("bearer", bearer.GetProperty("scheme").GetString());

        // Every route the service describes is in the document, and the document has no other.
        var routes = s.App.Services.GetServices<EndpointDataSource>().SelectMany(e => e.Endpoints).OfType<RouteEndpoint>()
            .Where(e => e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.IExcludeFromDescriptionMetadata>() is not { ExcludeFromDescription: true })
            .Where(e => e.Metadata.GetMetadata<HttpMethodMetadata>() is not null)
            .SelectMany(e => e.Metadata.GetMetadata<HttpMethodMetadata>()!.HttpMethods.Select(m => (Path: "/" + e.RoutePattern.RawText!.TrimStart('/'), Method: m.ToLowerInvariant(), Endpoint: e)))
            .ToList();
        // Every key under a path is taken as a method, so a key shared by the whole path, such as
        // "parameters", would appear here as an extra route and fail the comparison.
        var documented = root.GetProperty("paths").EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(o => (Path: p.Name, Method: o.Name))).ToHashSet();
        // Endpoints were given a leading slash and lower-case methods to match the document's
        // spelling. Their list is not made distinct, so a path and method registered twice fails
        // here as well.
        Assert.Equal(documented.OrderBy(x => x).ToArray(), routes.Select(r => (r.Path, r.Method)).OrderBy(x => x).ToArray());

        foreach (var (path, method, endpoint) in routes)
        {
            var operation = root.GetProperty("paths").GetProperty(path).GetProperty(method);
            var responses = operation.GetProperty("responses");
            string where = $"{method} {path}";
            // A success with its schema (or 204), and the problem document for every error the service answers.
            var success = responses.EnumerateObject().Where(r => r.Name.StartsWith('2')).ToList();
            // Exactly one 2xx status is allowed per operation, so a route cannot document both 200
            // and 201.
            Assert.True(success.Count == 1, where);
            // 204 has no body, so there is no content or schema to look for.
            if (success[0].Name != "204") Assert.True(success[0].Value.GetProperty("content").GetProperty("application/json").TryGetProperty("schema", out _), where);
            string[] always = ["400", "429", "500", "503"];
            // RequireAuthorization leaves this metadata on the endpoint, so the expectation
            // follows the real route and not a list kept here.
            bool signedIn = endpoint.Metadata.GetMetadata<IAuthorizeData>() is not null;
            foreach (var status in signedIn ? [.. always, "401"] : always)
                Assert.True(responses.TryGetProperty(status, out var r)
                    && r.GetProperty("content").GetProperty("application/problem+json").GetProperty("schema").GetProperty("$ref").GetString() == "#/components/schemas/ProblemDetails",
                    $"{where} {status}");
            // Works both ways: a signed-in route must name the Bearer scheme, and an open route
            // must not.
            Assert.Equal(signedIn, operation.TryGetProperty("security", out var security)
                && security.EnumerateArray().Any(x => x.TryGetProperty("Bearer", out _)));
        }
        // Exact types: a run's seed is an integer, never a string, and a required key is never null.
        var seed = root.GetProperty("components").GetProperty("schemas").GetProperty("RunResponse").GetProperty("properties").GetProperty("seed");
        Assert.Equal(("integer", "int64"), (seed.GetProperty("type").GetString(), seed.GetProperty("format").GetString()));
        // No route of the document takes a claimed score.
        Assert.False(root.GetProperty("paths").TryGetProperty(Contract.Routes.Scores, out _));
        // OpenAPI 3.1 writes a nullable type as a list such as ["integer","null"], so searching
        // the raw text of "type" finds it. A required property without a "type" key, for instance
        // one that is only a $ref, makes GetProperty throw and fails the test too.
        foreach (var schema in root.GetProperty("components").GetProperty("schemas").EnumerateObject())
            if (schema.Value.TryGetProperty("required", out var required))
                foreach (var key in required.EnumerateArray())
                    Assert.DoesNotContain("null", schema.Value.GetProperty("properties").GetProperty(key.GetString()!).GetProperty("type").ToString());
    }

    private static RisultatoClient ClientFor(Instance s, string? token)
    {
        // The token is set as a default header on a separate HttpClient, and Kiota's provider is
        // anonymous so that it adds none itself. A null token gives a signed-out client. The
        // trailing slash is trimmed because the generated paths bring their own.
        var http = new HttpClient { BaseAddress = s.Http.BaseAddress };
        if (token is not null) http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return new RisultatoClient(new HttpClientRequestAdapter(new AnonymousAuthenticationProvider(), httpClient: http) { BaseUrl = s.Http.BaseAddress!.ToString().TrimEnd('/') });
    }

    [Theory, Sqlite, Postgres]
    public async Task TheGeneratedClientCallsEveryRoute(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var anyone = ClientFor(s, null);
        var created = (await anyone.V1.Players.PostAsync(new CreatePlayerRequest { Name = "Ada" }))!;
        var token = (await anyone.V1.Tokens.PostAsync(new TokenRequest { Id = created.Id, Secret = created.Secret }))!;
        // Expiry is compared with the deployment's clock, which the tests move, and not with the
        // machine's time.
        Assert.True(token.ExpiresAt > d.Clock.GetUtcNow());
        var ada = ClientFor(s, token.Token);

        await ada.V1.Players.Me.Name.PutAsync(new RenameRequest { Name = "Ada L" });
        var run = (await ada.V1.Runs.PostAsync(new StartRunRequest { Pack = 0 }))!;
        // A run's quiz numbers are level numbers, so Levels.Answer can solve them. Twelve right
        // answers give 120 below, 10 points each.
        var answers = run.Quizzes!.Take(12).Select(q => new RunAnswer { Quiz = q, Answer = [.. Levels.Answer(q!.Value)] }).ToList();
        var counted = (await ada.V1.Runs[run.RunId!].Answers.PostAsync(new RunAnswersRequest { Answers = answers }))!;
        Assert.Equal((12, 120L, false), (counted.Right, counted.Score, counted.Closed));
        // One millisecond past the answer window. Nothing else ends the run, so the Closed flag
        // read next comes from time alone.
        d.Clock.Advance(TimeSpan.FromMilliseconds(Risultato.Rulebook.RunRules.AnswerWindowMilliseconds(run.Seconds!.Value) + 1));
        Assert.True((await ada.V1.Runs[run.RunId!].GetAsync())!.Closed);
        var top = (await anyone.V1.Boards["challenge-0"].Top.GetAsync(c => { c.QueryParameters.Limit = 10; c.QueryParameters.After = 0; }))!;
        // The board shows the name set by the rename above, not the one given at sign-up.
        Assert.Equal("Ada L", Assert.Single(top.Entries!).Name);
        Assert.Equal(120, (await anyone.V1.Boards["challenge-0"].Players[created.Id!].GetAsync())!.Score);

        // The day is taken from the deployment's clock, so the puzzle asked for is the one for the
        // server's current day.
        var day = DateOnly.FromDateTime(d.Clock.GetUtcNow().UtcDateTime);
        var daily = (await ada.V1.Daily[Risultato.Rulebook.DailyPuzzle.DateKey(day)].Start.PostAsync())!;
        var five = Instance.DailyAnswers(day).Select(a => new RunAnswer { Quiz = a.Quiz, Answer = [.. a.Answer!], Hints = 0 }).ToList();
        var timed = (await ada.V1.Daily.Runs[daily.RunId!].Answers.PostAsync(new RunAnswersRequest { Answers = five }))!;
        // The clock stands still between the start and the answers and no hints are used, so five
        // right answers take 0 milliseconds.
        Assert.Equal((5, 0L), (timed.Right, timed.Milliseconds));
        Assert.Single((await anyone.V1.Boards["challenge-0"].Around[created.Id!].GetAsync(c => c.QueryParameters.K = 3))!.Entries!);

        var paid = (await ada.V1.Players.Me.Completions.PostAsync(new CompletionRequest { SubmissionId = "level", Level = 1, Answer = [.. Levels.Answer(1)], Seconds = 5, Hinted = false }))!;
        // This is Ada's first paid level, so payment and total are equal. It also shows that the
        // run and the daily added nothing to her points.
        Assert.Equal((Levels.Pays(1, 5), Levels.Pays(1, 5), 1L), (paid.Paid, paid.Total, paid.Rank));
        var progress = (await ada.V1.Players.Me.Progress.GetAsync())!;
        Assert.Equal((1, Levels.Pays(1, 5), 1), (progress.LastCompletedLevel, progress.Points, progress.PaidLevels));

        var code = (await ada.V1.Players.Me.Links.PostAsync())!;
        var linked = (await anyone.V1.Links[code.Code!].PostAsync())!;
        // The code is redeemed by the signed-out client, so it alone identifies the account, and
        // the answer carries Ada's id and current name.
        Assert.Equal((created.Id, "Ada L"), (linked.Id, linked.Name));

        // The page starts out visible, under a path built from the player's id; the update then
        // answers with the new setting.
        Assert.Equal((false, "/players/" + created.Id), ((await ada.V1.Players.Me.Page.GetAsync())!.Hidden, (await ada.V1.Players.Me.Page.GetAsync())!.Path));
        Assert.True((await ada.V1.Players.Me.Page.PutAsync(new PageSettingRequest { Hidden = true }))!.Hidden);

        // Refusals arrive as the typed problem document.
        var badPage = await Assert.ThrowsAsync<ProblemDetails>(() => anyone.V1.Boards["points"].Top.GetAsync(c => c.QueryParameters.Limit = 1000));
        // A limit of 1000 is out of range. The client can throw the typed ProblemDetails only
        // because the document declares that schema for the error.
        Assert.Equal((400, "urn:risultato:problem:invalid-request"), (badPage.Status, badPage.Type));
        var unsigned = await Assert.ThrowsAsync<ProblemDetails>(() => anyone.V1.Players.Me.DeleteAsync());
        Assert.Equal(401, unsigned.Status);

        // Comes last because the steps above need the account. Afterwards her rank is a 404 even
        // on a board she had scored on.
        await ada.V1.Players.Me.DeleteAsync();
        var gone = await Assert.ThrowsAsync<ProblemDetails>(() => anyone.V1.Boards["challenge-0"].Players[created.Id!].GetAsync());
        Assert.Equal(404, gone.Status);
        // Repeating the delete with the same token gives 401 and not 404: with the account gone,
        // the token no longer signs anyone in.
        Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Delete, Contract.Routes.Me, token.Token)).StatusCode);
    }
}
