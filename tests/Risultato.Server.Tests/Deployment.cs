using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Risultato.Contract;

namespace Risultato.Server.Tests;

/// <summary>
/// One service under test: its database (a temporary SQLite directory or a fresh PostgreSQL database) and
/// one or more real instances on loopback ports, all sharing a hand-moved clock.
/// </summary>
public sealed class Deployment : IAsyncDisposable
{
    /// <summary>
    /// Noon in the middle of an ISO week: moving the clock by an hour or two stays within the same
    /// day and week.
    /// </summary>
    public static readonly DateTimeOffset Wednesday = new(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The daily board of <see cref="Wednesday"/>.</summary>
    public const string Day = "daily-2026-06-10";

    /// <summary>The board of the first pack's runs (10 a quiz, 200 at most), for tests of boards as such.</summary>
    public const string Board = "challenge-0";

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public PostgresDatabase? Database { get; }
    public string DataDirectory { get; }
    private readonly string[] extraArgs;
    /// <summary>
    /// A null slot is an instance that was stopped and not yet replaced. Slots are not removed, so
    /// the indexes of the others stay valid.
    /// </summary>
    private readonly List<Instance?> instances = new();

    private Deployment(Engine engine, PostgresDatabase? database, string[] extraArgs, DateTimeOffset start)
    {
        Engine = engine; Database = database; this.extraArgs = extraArgs;
        Clock = new ManualClock(start);
        DataDirectory = Directory.CreateTempSubdirectory("risultato-server-test-").FullName;
    }

    /// <summary>A connection of the test's own, opened, straight to the deployment's database (for seeding and counting).</summary>
    public System.Data.Common.DbConnection OpenDatabase()
    {
        System.Data.Common.DbConnection c = Database is { } db
            ? new Npgsql.NpgsqlConnection(db.ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(DataDirectory, "risultato.db"));
        c.Open();
        return c;
    }

    /// <summary>
    /// Instances start one after another, so the index follows the order of starting. Without a
    /// start time the clock begins at Wednesday.
    /// </summary>
    public static async Task<Deployment> StartAsync(Engine engine, int instances = 1, string[]? args = null, DateTimeOffset? start = null)
    {
        var db = engine == Engine.Postgres ? await PostgresDatabase.CreateAsync() : null;
        var d = new Deployment(engine, db, args ?? [], start ?? Wednesday);
        for (int i = 0; i < instances; i++) await d.AddInstanceAsync();
        return d;
    }

    public Instance this[int i] => instances[i] ?? throw new InvalidOperationException("instance stopped");

    public async Task<Instance> AddInstanceAsync()
    {
        var instance = await StartInstanceAsync();
        instances.Add(instance);
        return instance;
    }

    /// <summary>Stops instance <paramref name="i"/> and starts a new one in its place on the same database.</summary>
    public async Task<Instance> RestartAsync(int i)
    {
        // The old instance is fully stopped before the new one starts, so the two never share the
        // database. Its slot is cleared in between so that a failed start does not lead
        // DisposeAsync to stop it twice. The old Instance's client is disposed too; callers must
        // go on with the returned one.
        await instances[i]!.DisposeAsync();
        instances[i] = null;
        var fresh = await StartInstanceAsync();
        instances[i] = fresh;
        return fresh;
    }

    private async Task<Instance> StartInstanceAsync()
    {
        var args = new List<string> { "--urls", "http://127.0.0.1:0", "--data-dir", DataDirectory,
            "--rate-per-address", "0", "--rate-per-player", "0", "--accounts-per-address-hour", "0", "--sqlite-busy-seconds", "1" };
        if (Database is not null) { args.Add("--db"); args.Add(Database.ConnectionString); }
        args.AddRange(extraArgs);
        var app = ServerApp.Build(args.ToArray(), b => b.Services.AddSingleton<TimeProvider>(Clock));
        await app.StartAsync();
        var instance = new Instance(app, new Uri(app.Urls.First()));
        await instance.WaitReadyAsync();
        return instance;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var i in instances) if (i is not null) await i.DisposeAsync();
        if (Database is not null) await Database.DisposeAsync();
        // Pooled SQLite connections keep the database file open, which would make the delete fail
        // on Windows. A directory that still cannot be deleted does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

/// <summary>
/// Token is the one issued at creation and is not renewed by itself. After moving the clock past
/// its expiry, fetch another with TokenAsync and copy the record using with.
/// </summary>
public sealed record Player(string Id, string Secret, string Token);

/// <summary>One running instance and a client for it.</summary>
public sealed class Instance(WebApplication app, Uri address) : IAsyncDisposable
{
    public HttpClient Http { get; } = new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    public WebApplication App => app;

    public async Task WaitReadyAsync()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            var r = await Http.GetAsync(Routes.Ready);
            if (r.StatusCode == HttpStatusCode.OK) return;
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the instance never became ready: " + r.StatusCode);
            await Task.Delay(50);
        }
    }

    public async Task<Player> NewPlayerAsync(string name)
    {
        var created = await Http.PostAsJsonAsync(Routes.Players, new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest);
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        var account = (await created.Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse))!;
        return new Player(account.Id, account.Secret, await TokenAsync(account.Id, account.Secret));
    }

    public async Task<string> TokenAsync(string id, string secret)
    {
        var r = await Http.PostAsJsonAsync(Routes.Tokens, new TokenRequest(id, secret), ContractJson.Default.TokenRequest);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse))!.Token;
    }

    /// <summary>A claimed score, as a game of an earlier version sent one (every board refuses it).</summary>
    public Task<HttpResponseMessage> SubmitAsync(string? token, string board, long score, string? submissionId = null) =>
        SendAsync(HttpMethod.Post, Routes.ScoresOf(board), token, new StringContent(
            $"{{\"score\":{score},\"submissionId\":\"{submissionId ?? Guid.NewGuid().ToString()}\"}}", System.Text.Encoding.UTF8, "application/json"));

    public Task<HttpResponseMessage> CompleteAsync(string? token, int level, IReadOnlyList<string>? answer, double? seconds, bool hinted = false, string? submissionId = null) =>
        SendAsync(HttpMethod.Post, Routes.Completions, token,
            JsonContent.Create(new CompletionRequest(submissionId ?? Guid.NewGuid().ToString(), level, answer, seconds, hinted), ContractJson.Default.CompletionRequest));

    /// <summary>Completes level <paramref name="level"/> with the solver's shortest answer.</summary>
    public async Task<CompletionResponse> CompleteOkAsync(Player p, int level, double? seconds = 10, string? submissionId = null)
    {
        var r = await CompleteAsync(p.Token, level, Levels.Answer(level), seconds, false, submissionId);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.CompletionResponse))!;
    }

    /// <summary>Completes levels 1 to <paramref name="last"/> in order; returns the total paid.</summary>
    public async Task<long> CompleteUpToAsync(Player p, int last, double? seconds = 10)
    {
        long total = 0;
        for (int n = 1; n <= last; n++) total = (await CompleteOkAsync(p, n, seconds)).Total;
        return total;
    }

    public Task<HttpResponseMessage> StartRunAsync(string? token, int pack) =>
        SendAsync(HttpMethod.Post, Routes.Runs, token, JsonContent.Create(new StartRunRequest(pack), ContractJson.Default.StartRunRequest));

    public async Task<RunResponse> StartRunOkAsync(Player p, int pack)
    {
        var r = await StartRunAsync(p.Token, pack);
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.RunResponse))!;
    }

    public Task<HttpResponseMessage> AnswerRunAsync(string? token, string runId, params RunAnswer[] answers) =>
        SendAsync(HttpMethod.Post, Routes.RunAnswersOf(runId), token, JsonContent.Create(new RunAnswersRequest(answers), ContractJson.Default.RunAnswersRequest));

    public async Task<RunStateResponse> AnswerRunOkAsync(Player p, string runId, params RunAnswer[] answers)
    {
        var r = await AnswerRunAsync(p.Token, runId, answers);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.RunStateResponse))!;
    }

    public async Task<RunStateResponse> RunStateAsync(Player p, string runId)
    {
        var r = await SendAsync(HttpMethod.Get, Routes.RunOf(runId), p.Token);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.RunStateResponse))!;
    }

    /// <summary>Right answers (the solver's) to the first <paramref name="count"/> quizzes of <paramref name="run"/>.</summary>
    public static RunAnswer[] RightAnswers(RunResponse run, int count) =>
        [.. run.Quizzes.Take(count).Select(q => new RunAnswer(q, Levels.Answer(q)))];

    /// <summary>
    /// Plays a timed run on a challenge board that scores <paramref name="score"/> (a whole number of the pack's
    /// quizzes): the run is started, that many quizzes answered right, and closed (at once when every quiz was
    /// answered, otherwise by reading it once its time is up, which moves <paramref name="clock"/> past it).
    /// Returns the player's standing after, or null when the board does not show the player.
    /// </summary>
    public async Task<RankResponse?> PlayRunAsync(Player p, string board, long score, ManualClock clock)
    {
        Assert.True(Boards.TryParse(board, out var kind, out int pack, out _) && kind == BoardKind.Challenge, board + " is a challenge board");
        long value = Risultato.Rulebook.Rules.ChallengeBase(pack);
        Assert.True(score % value == 0 && score / value <= Risultato.Rulebook.Rules.QuizzesPerRun, $"{score} is a whole number of quizzes of {value}");
        var run = await StartRunOkAsync(p, pack);
        var state = score > 0 ? await AnswerRunOkAsync(p, run.RunId, RightAnswers(run, (int)(score / value))) : new RunStateResponse(0, 0, false);
        if (!state.Closed)
        {
            clock.Advance(TimeSpan.FromMilliseconds(Risultato.Rulebook.RunRules.AnswerWindowMilliseconds(run.Seconds) + 1));
            state = await RunStateAsync(p, run.RunId);
        }
        Assert.Equal(new RunStateResponse((int)(score / value), score, true), state);
        return await RankAsync(board, p.Id);
    }

    private static readonly Dictionary<DateOnly, Risultato.Rulebook.DailyPuzzle> puzzles = new();

    /// <summary>The solver's answers to the day's five quizzes, as a daily puzzle's answers.</summary>
    public static RunAnswer[] DailyAnswers(DateOnly day)
    {
        Risultato.Rulebook.DailyPuzzle puzzle;
        lock (puzzles)
            if (!puzzles.TryGetValue(day, out puzzle!)) puzzles[day] = puzzle = Risultato.Rulebook.DailyPuzzle.ForDate(day);
        var solver = new Risultato.Rulebook.Solver();
        return [.. puzzle.Quizzes.Select((q, i) =>
        {
            var found = solver.Solve(q.Quiz.numbers, q.Quiz.operatori, q.Quiz.risultato);
            return new RunAnswer(i + 1, [.. (found.ShortestClean ?? found.Shortest)!.Tokens], 0);
        })];
    }

    /// <summary>
    /// Plays the daily puzzle of <paramref name="board"/>'s day: started now, its five quizzes answered right
    /// <paramref name="time"/> later by <paramref name="clock"/>; returns the puzzle's state after.
    /// </summary>
    public async Task<DailyStateResponse> PlayDailyAsync(Player p, string board, TimeSpan time, ManualClock clock)
    {
        Assert.True(Boards.TryParse(board, out var kind, out _, out var day) && kind == BoardKind.Daily, board + " is a daily board");
        var started = await SendAsync(HttpMethod.Post, Routes.DailyStartOf(Risultato.Rulebook.DailyPuzzle.DateKey(day)), p.Token);
        Assert.True(started.IsSuccessStatusCode, $"{started.StatusCode}: {await started.Content.ReadAsStringAsync()}");
        var run = (await started.Content.ReadFromJsonAsync(ContractJson.Default.DailyStartResponse))!;
        clock.Advance(time);
        // A puzzle may take longer than a token lasts: the game would fetch a new one.
        string token = time >= TimeSpan.FromMinutes(30) ? await TokenAsync(p.Id, p.Secret) : p.Token;
        var r = await SendAsync(HttpMethod.Post, Routes.DailyAnswersOf(run.RunId), token,
            JsonContent.Create(new RunAnswersRequest(DailyAnswers(day)), ContractJson.Default.RunAnswersRequest));
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.DailyStateResponse))!;
    }

    public async Task<ProgressResponse> ProgressAsync(Player p)
    {
        var r = await SendAsync(HttpMethod.Get, Routes.Progress, p.Token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.ProgressResponse))!;
    }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token, HttpContent? content = null)
    {
        var m = new HttpRequestMessage(method, path) { Content = content };
        if (token is not null) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await Http.SendAsync(m);
    }

    public async Task<BoardPage> TopAsync(string board, int limit = 100, long after = 0)
    {
        var r = await Http.GetAsync(Routes.TopOf(board, limit, after));
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.BoardPage))!;
    }

    public async Task<RankResponse?> RankAsync(string board, string id)
    {
        var r = await Http.GetAsync(Routes.RankOf(board, id));
        if (r.StatusCode == HttpStatusCode.NotFound) return null;
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return await r.Content.ReadFromJsonAsync(ContractJson.Default.RankResponse);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
