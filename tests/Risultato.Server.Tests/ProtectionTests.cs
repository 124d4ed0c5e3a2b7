/*
 * Starts a real server and checks over HTTP how it refuses malformed, oversized and too frequent
 * requests: the right status and a problem+json body. Each test brings up its own Deployment,
 * works with instance 0 and creates its players first. The order of requests matters in both: the
 * first test ends on a rank that holds if exactly one body counted, and the second uses up request
 * budgets step by step.
 */
using System.Net;
using System.Text;
using Risultato.Contract;

namespace Risultato.Server.Tests;

public sealed class ProtectionTests
{
    [Theory, Sqlite, Postgres]
    public async Task BadBodiesGetAProblemDocumentWithoutInternals(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        // All cases go out with Ada's valid token, so the status depends on route and body alone.
        // 1e400 is well-formed JSON but too large for a double, and a submission id of 65
        // characters is refused. The SQL text in the last case is an ordinary short id and must be
        // accepted.
        var cases = new (string Path, string Body, HttpStatusCode Status)[]
        {
            (Routes.Players, "{\"name\":", HttpStatusCode.BadRequest),
            (Routes.Players, "[1,2]", HttpStatusCode.BadRequest),
            (Routes.Players, "{\"name\":42}", HttpStatusCode.BadRequest),
            (Routes.Players, "", HttpStatusCode.BadRequest),
            (Routes.Players, "{\"name\":\"" + new string('a', 5000) + "\"}", HttpStatusCode.RequestEntityTooLarge),
            (Routes.Tokens, "{\"id\":\"x\"}", HttpStatusCode.Unauthorized),
            (Routes.Completions, Completion("\"submissionId\":\"a\",\"level\":\"one\""), HttpStatusCode.BadRequest),
            (Routes.Completions, Completion("\"submissionId\":\"a\",\"level\":1,\"seconds\":1e400"), HttpStatusCode.BadRequest),
            (Routes.Completions, Completion("\"level\":1"), HttpStatusCode.BadRequest),
            (Routes.Completions, Completion("\"submissionId\":\"" + new string('s', 65) + "\",\"level\":1"), HttpStatusCode.BadRequest),
            (Routes.Completions, Completion("\"submissionId\":\"'; DROP TABLE scores; --\",\"level\":1"), HttpStatusCode.OK),
        };
        foreach (var (path, body, status) in cases)
        {
            var r = await s.SendAsync(HttpMethod.Post, path, ada.Token, new StringContent(body, Encoding.UTF8, "application/json"));
            string text = await r.Content.ReadAsStringAsync();
            // The failure message quotes at most 40 characters of the body. Math.Min keeps the
            // range valid for the empty body and the 5000-letter one short.
            Assert.True(status == r.StatusCode, $"{body[..Math.Min(40, body.Length)]}: {r.StatusCode} {text}");
            if (status != HttpStatusCode.OK)
            {
                Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
                Assert.DoesNotContain("Exception", text);
                Assert.DoesNotContain(".cs:line", text);
            }
        }
        // One accepted completion leaves Ada first on a board of one with a single payment for
        // level 1. A refused body that still counted would show up here.
        Assert.Equal(new RankResponse(1, Levels.Pays(1, null), 1), await s.RankAsync(Boards.Points, ada.Id));
    }

    /// <summary>A completion of level 1 with the solver's answer and no seconds, with <paramref name="fields"/> in front.</summary>
    private static string Completion(string fields) =>
        "{" + fields + ",\"answer\":[" + string.Join(",", Levels.Answer(1).Select(t => "\"" + t + "\"")) + "],\"hinted\":false}";

    [Theory, Sqlite]
    public async Task TheRateLimitsAnswer429WithRetryAfter(Engine engine)
    {
        await using var d = await Deployment.StartAsync(engine, args: ["--rate-per-player", "5", "--rate-per-address", "40", "--rate-window-seconds", "60"]);
        var s = d[0];
        var ada = await s.NewPlayerAsync("Ada");
        var bob = await s.NewPlayerAsync("Bob");
        // Ada's token request counted against her address, not her player; five requests are hers.
        for (int i = 0; i < 5; i++) await s.StartRunOkAsync(ada, 0);
        // The sixth start within the window is one more than the five allowed per player.
        var limited = await s.StartRunAsync(ada.Token, 0);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.StatusCode);
        // Delta is null when Retry-After holds a date, so this also requires the form in seconds,
        // no longer than the 60-second window.
        Assert.InRange(limited.Headers.RetryAfter!.Delta!.Value.TotalSeconds, 1, 60);
        Assert.Equal("application/problem+json", limited.Content.Headers.ContentType?.MediaType);
        // Bob shares Ada's address but has a budget of his own, so her limit must not stop him.
        await s.StartRunOkAsync(bob, 0);

        // The address runs out too, whoever asks; the probes stay open.
        HttpStatusCode last = HttpStatusCode.OK;
        // The calls above already used part of the 40 per address, so 40 more tries must meet the
        // limit if they fall in one window.
        for (int i = 0; i < 40 && last != HttpStatusCode.TooManyRequests; i++) last = (await s.Http.GetAsync(Routes.TopOf(Deployment.Board, 10))).StatusCode;
        Assert.Equal(HttpStatusCode.TooManyRequests, last);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.Health)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await s.Http.GetAsync(Routes.Ready)).StatusCode);
    }
}
