/*
 * Tests the /metrics endpoint by reading its whole text back and comparing single samples with the
 * requests sent before. Get sends one request with or without a bearer key; Scrape checks the
 * answer line by line against two generated patterns and returns a list of Sample. Sum then
 * reduces that list to one number per metric name and label set, which the asserts compare. The
 * exact counts depend on the order of the requests, so a request added before a scrape can change
 * the expected numbers.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.RegularExpressions;
using Risultato.Contract;
using Risultato.ServerKillTest;

namespace Risultato.Server.Tests;

public sealed partial class MetricsTests
{
    [Theory, Sqlite, Postgres]
    public async Task MetricsParseAsPrometheusTextAndMoveWithTheRequests(Engine engine)
    {
        // The server as a process of its own: the counts are its requests alone, not those of the other tests' instances.
        string data = Directory.CreateTempSubdirectory("risultato-metrics-").FullName;
        // Null on SQLite, which await using accepts. Declared before the server, so it is disposed
        // after it and the database is dropped once the process is gone.
        await using var db = engine == Engine.Postgres ? await PostgresDatabase.CreateAsync() : null;
        List<string> args = ["--data-dir", data, "--operator-key", ModerationTests.Key];
        if (db is not null) args.AddRange(["--db", db.ConnectionString]);
        await using var server = await ServerProcess.StartAsync(ServerProcess.Locate(), ServerProcess.FreePort(), args);
        using var http = new HttpClient { BaseAddress = server.Address };
        var created = await http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest("Ada"), ContractJson.Default.CreatePlayerRequest);
        var ada = (await created.Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse))!;
        var token = (await (await http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(ada.Id, ada.Secret), ContractJson.Default.TokenRequest))
            .Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!.Token;
        var submit = new HttpRequestMessage(HttpMethod.Post, Routes.Completions)
        { Content = JsonContent.Create(new CompletionRequest("first", 1, Levels.Answer(1), 5, false), ContractJson.Default.CompletionRequest) };
        submit.Headers.Authorization = new("Bearer", token);
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(submit)).StatusCode);
        await http.GetStringAsync(Routes.TopOf(Boards.Points, 10));

        // No header at all, then a key that merely ends with the right one. Both refusals are
        // counted, and the first scrape is later expected to show these two 401s.
        foreach (var key in new[] { null, "wrong" + ModerationTests.Key })
            Assert.Equal(HttpStatusCode.Unauthorized, (await Get(http, "/metrics", key)).StatusCode);

        var first = await Scrape(http, ModerationTests.Key);
        const string requests = "http_server_request_duration_seconds_count";
        string[] top = ["http_request_method=\"GET\"", "http_response_status_code=\"200\"", "http_route=\"/v1/boards/{board}/top\""];
        Assert.Equal(1, Sum(first, requests, top));
        for (int i = 0; i < 3; i++) await http.GetStringAsync(Routes.TopOf(Boards.Points, 10));
        // A request's duration is recorded when the request ends, which can be after the client
        // has its answer, so the count is polled for up to five seconds. One earlier read plus
        // three now gives 4. The polling scrapes carry another route label and leave this sum
        // alone.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        double after;
        while ((after = Sum(await Scrape(http, ModerationTests.Key), requests, top)) < 4 && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.Equal(4, after);
        Assert.Equal(2, Sum(first, requests, "http_response_status_code=\"401\"", "http_route=\"/metrics\""));

        Assert.Equal(1, Sum(first, "risultato_board_entries", "board=\"points\""));
        Assert.Equal(1, Sum(first, "risultato_players"));
        Assert.True(Sum(first, "risultato_db_duration_seconds_count", "operation=\"pay_completion\"") >= 1);
        Assert.True(Sum(first, "kestrel_active_connections") >= 1);
        Assert.True(Sum(first, "risultato_changelog_seq") >= 1);
        // Only presence is checked, as the lag's value depends on timing.
        Assert.Contains(first, m => m.Name == "risultato_changelog_lag_seconds");
        // The server is still running here, so a file in use may raise IOException; leftovers must
        // not fail the test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    [Theory, Sqlite]
    public async Task ATrustedNetworkReadsTheMetricsWithoutTheKey(Engine engine)
    {
        await using (var off = await Deployment.StartAsync(engine))
            Assert.Equal(HttpStatusCode.NotFound, (await off[0].Http.GetAsync("/metrics")).StatusCode);
        // Both loopback ranges are listed, so the client is let in over IPv4 or IPv6.
        await using var d = await Deployment.StartAsync(engine, args: ["--metrics-network", "127.0.0.0/8,::1/128", "--log-format", "json"]);
        Assert.NotEmpty(await Scrape(d[0].Http, null));
        // Bad option values must throw while the app is built, before anything listens.
        Assert.Throws<ArgumentException>(() => ServerApp.Build(["--metrics-network", "everyone"]));
        Assert.Throws<ArgumentException>(() => ServerApp.Build(["--log-format", "xml"]));
    }

    /// <summary>
    /// Labels keeps the raw text with its braces, or is empty for a sample without labels.
    /// </summary>
    public sealed record Sample(string Name, string Labels, double Value);

    /// <summary>Reads the text exposition format strictly: every line a comment (HELP, TYPE) or a sample of a declared family.</summary>
    private static Task<HttpResponseMessage> Get(HttpClient http, string path, string? key)
    {
        var m = new HttpRequestMessage(HttpMethod.Get, path);
        if (key is not null) m.Headers.Authorization = new("Bearer", key);
        return http.SendAsync(m);
    }

    private static async Task<List<Sample>> Scrape(HttpClient http, string? key)
    {
        var r = await Get(http, "/metrics", key);
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == HttpStatusCode.OK, text);
        Assert.StartsWith("text/plain", r.Content.Headers.ContentType?.MediaType);
        var types = new Dictionary<string, string>();
        var samples = new List<Sample>();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            if (line.StartsWith('#'))
            {
                var m = Comment().Match(line);
                Assert.True(m.Success, "comment: " + line);
                if (m.Groups[1].Value == "TYPE")
                {
                    Assert.Contains(m.Groups[3].Value, new[] { "counter", "gauge", "histogram", "summary", "untyped" });
                    types[m.Groups[2].Value] = m.Groups[3].Value;
                }
                continue;
            }
            var sample = SampleLine().Match(line);
            Assert.True(sample.Success, "sample: " + line);
            string name = sample.Groups[1].Value;
            // The longest declared name wins: with families a and a_b, the sample a_b_sum belongs
            // to a_b. Since types fills up as lines are read, a TYPE line must come before its
            // samples.
            string family = types.Keys.Where(f => name == f || name.StartsWith(f + "_", StringComparison.Ordinal)).OrderByDescending(f => f.Length).FirstOrDefault()
                            ?? throw new Xunit.Sdk.XunitException("a sample of no declared family: " + line);
            Assert.True(types[family] != "histogram" || name is var n && (n == family + "_bucket" || n == family + "_sum" || n == family + "_count"), line);
            string value = sample.Groups[3].Value;
            // Invariant parsing does not know the format's +Inf and -Inf spellings, so they are
            // mapped by hand.
            double v = value switch { "+Inf" => double.PositiveInfinity, "-Inf" => double.NegativeInfinity, "NaN" => double.NaN, _ => double.Parse(value, CultureInfo.InvariantCulture) };
            samples.Add(new Sample(name, sample.Groups[2].Value, v));
        }
        return samples;
    }

    /// <summary>The sum of the samples of <paramref name="name"/> that carry every one of <paramref name="labels"/>.</summary>
    private static double Sum(List<Sample> samples, string name, params string[] labels) =>
        samples.Where(x => x.Name == name && labels.All(l => x.Labels.Contains(l, StringComparison.Ordinal))).Sum(x => x.Value);

    [GeneratedRegex(@"^# (HELP|TYPE) ([a-zA-Z_:][a-zA-Z0-9_:]*) ?(.*)$")]
    private static partial Regex Comment();

    /// <summary>
    /// Groups are name, optional label block and value. Label values may hold escaped quotes, and a
    /// trailing timestamp is accepted but not captured.
    /// </summary>
    [GeneratedRegex(@"^([a-zA-Z_:][a-zA-Z0-9_:]*)(\{(?:[a-zA-Z_][a-zA-Z0-9_]*=""(?:[^""\\]|\\.)*"",?)*\})? ([-+]?(?:[0-9.]+(?:[eE][-+]?[0-9]+)?|\+Inf|-Inf|NaN))(?: -?[0-9]+)?$")]
    private static partial Regex SampleLine();
}
