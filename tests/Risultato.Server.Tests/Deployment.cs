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
    public static readonly DateTimeOffset Wednesday = new(2026, 6, 10, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A board that takes claimed scores on <see cref="Wednesday"/> (its day's), for tests of boards as such.</summary>
    public const string Day = "daily-2026-06-10";

    public Engine Engine { get; }
    public ManualClock Clock { get; }
    public PostgresDatabase? Database { get; }
    public string DataDirectory { get; }
    private readonly string[] extraArgs;
    private readonly List<Instance?> instances = new();

    private Deployment(Engine engine, PostgresDatabase? database, string[] extraArgs, DateTimeOffset start)
    {
        Engine = engine; Database = database; this.extraArgs = extraArgs;
        Clock = new ManualClock(start);
        DataDirectory = Directory.CreateTempSubdirectory("risultato-server-test-").FullName;
    }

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
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}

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

    public Task<HttpResponseMessage> SubmitAsync(string? token, string board, long score, string? submissionId = null) =>
        SendAsync(HttpMethod.Post, Routes.ScoresOf(board), token,
            JsonContent.Create(new SubmitScoreRequest(score, submissionId ?? Guid.NewGuid().ToString()), ContractJson.Default.SubmitScoreRequest));

    public async Task<RankResponse> SubmitOkAsync(Player p, string board, long score, string? submissionId = null)
    {
        var r = await SubmitAsync(p.Token, board, score, submissionId);
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"{r.StatusCode}: {await r.Content.ReadAsStringAsync()}");
        return (await r.Content.ReadFromJsonAsync(ContractJson.Default.RankResponse))!;
    }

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
