using System.Net;
using System.Text;
using System.Text.Json;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>What a client gets for input the service does not take: always the problem document, never a guess.</summary>
public sealed class ContractTests
{
    [Theory, Sqlite, Postgres]
    public async Task EveryRefusedInputIsAProblemDocumentAndNothingIsStretchedToFit(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        await s.PlayRunAsync(ada, Deployment.Board, 200, d.Clock);
        var run = await s.StartRunOkAsync(ada, 0);
        string score = Routes.RunAnswersOf(run.RunId);
        int q = run.Quizzes[0];
        var cases = new (HttpMethod Method, string Path, string? Body, int Status)[]
        {
            // Paging: out of range, not a number, given twice.
            (HttpMethod.Get, "/v1/boards/points/top?after=9223372036854775807", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?after=9007199254740992", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?after=9223372036854775808", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?after=-1", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?limit=abc", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?limit=5&limit=6", null, 400),
            (HttpMethod.Get, "/v1/boards/points/top?limit=4294967297", null, 400),
            (HttpMethod.Get, $"/v1/boards/points/around/{ada.Id}?k=2147483647", null, 400),
            (HttpMethod.Get, $"/v1/boards/points/around/{ada.Id}?k=-1", null, 400),
            // Bodies: numbers are numbers, keys match exactly and once, nothing unknown, JSON only.
            (HttpMethod.Post, score, $"{{\"answers\":[{{\"quiz\":\"{q}\",\"answer\":[\"1\"]}}]}}", 400),
            (HttpMethod.Post, score, $"{{\"Answers\":[{{\"quiz\":{q},\"answer\":[\"1\"]}}]}}", 400),
            (HttpMethod.Post, score, $"{{\"answers\":[],\"answers\":[{{\"quiz\":{q},\"answer\":[\"1\"]}}]}}", 400),
            (HttpMethod.Post, score, $"{{\"answers\":[{{\"quiz\":{q},\"answer\":[\"1\"]}}],\"score\":200}}", 400),
            (HttpMethod.Post, score, "{\"answers\":[{\"quiz\":3.5,\"answer\":[\"1\"]}]}", 400),
            (HttpMethod.Post, score, "{\"answers\":[{\"quiz\":9007199254740992,\"answer\":[\"1\"]}]}", 400),
            (HttpMethod.Post, score, $"{{\"answers\":[{{\"quiz\":{q},\"answer\":[\"1\"]}}]", 400),
            (HttpMethod.Post, Routes.Runs, "{\"pack\":\"0\"}", 400),
            (HttpMethod.Post, Routes.Players, "{\"name\":\"Bo\"}\u0000", 400),
            // The framework's own refusals: no route, wrong method.
            (HttpMethod.Get, "/v1/nothing-here", null, 404),
            (HttpMethod.Delete, Routes.Top.Replace("{board}", "points"), null, 405),
        };
        foreach (var (method, path, body, status) in cases)
        {
            var r = await s.SendAsync(method, path, ada.Token, body is null ? null : new StringContent(body, Encoding.UTF8, "application/json"));
            await AssertProblem(r, status, $"{method} {path} {body}");
        }
        var text = await s.SendAsync(HttpMethod.Post, Routes.Players, null, new StringContent("{\"name\":\"Bo\"}", Encoding.UTF8, "text/plain"));
        await AssertProblem(text, 415, "text/plain body");

        // The last rank a client may page from answers an empty page; nothing of the above was stored.
        Assert.Empty((await s.TopAsync(Deployment.Board, 10, after: Routes.MaxNumber)).Entries);
        Assert.Equal(new RankResponse(1, 200, 1), await s.RankAsync(Deployment.Board, ada.Id));
        Assert.Equal(new RunStateResponse(0, 0, false), await s.RunStateAsync(ada, run.RunId));
    }

    internal static async Task AssertProblem(HttpResponseMessage r, int status, string what)
    {
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(status == (int)r.StatusCode, $"{what}: {(int)r.StatusCode} {text}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.StartsWith("urn:risultato:problem:", root.GetProperty("type").GetString());
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("title").GetString()), what);
        Assert.False(string.IsNullOrWhiteSpace(root.GetProperty("detail").GetString()), what);
        Assert.Equal(status, root.GetProperty("status").GetInt32());
        Assert.DoesNotContain("System.", text);
        Assert.DoesNotContain("Risultato.", text);
        Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
    }
}
