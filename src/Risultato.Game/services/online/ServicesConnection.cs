using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Http.Resilience;
using Polly;
using Polly.Retry;
using Risultato.Contract;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The game's side of one server: a worker that takes the outbox in order and sends each score (making the
/// account first when it has no id yet), and the reads and account changes the popups ask for.
/// <para>
/// Threading: nothing here runs on the game thread but the public calls, which only queue work and return.
/// Every answer, and every log line, is posted to <see cref="Results"/>, which the owning component runs on
/// the game thread at the start of its frame. Transient failures (no connection, a timeout, 408, 429, 5xx)
/// are retried by the resilience pipeline with exponential backoff and jitter, honouring Retry-After, for as
/// long as it takes; a score the server refuses (any other 4xx) is dropped with one log line.
/// </para>
/// </summary>
public sealed partial class ServicesConnection : IDisposable
{
    private readonly Outbox outbox;
    private readonly AccountStore accounts;
    private readonly HttpClient sender;
    private readonly HttpClient reader;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Dictionary<string, (string Token, DateTimeOffset Expires)> tokens = new();
    private readonly object idleGate = new();
    private TaskCompletionSource idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int wakes;
    private volatile string? player;
    private bool unreachableLogged;
    private readonly Task worker;
    private readonly TimeSpan readLimit;

    // The worker's step and an account change never overlap: a rename between the worker reading a queued
    // score's name and finding its account would otherwise make a second account under the old name.
    private readonly SemaphoreSlim accountGate = new(1, 1);

    public ServicesConnection(Uri server, Outbox outbox, AccountStore accounts, OnlineTiming? timing = null)
    {
        timing ??= OnlineTiming.Default;
        Server = ServerAddress.Text(server);
        this.outbox = outbox;
        this.accounts = accounts;
        readLimit = timing.Read;
        sender = NewClient(server, SendPipeline(timing));
        reader = NewClient(server, ReadPipeline(timing));
        worker = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>The server's address as saved and shown.</summary>
    public string Server { get; }

    /// <summary>Answers and log lines for the game thread, in order.</summary>
    public ConcurrentQueue<Action<ILog>> Results { get; } = new();

    /// <summary>Raised on the game thread, through <see cref="Results"/>, with (board, standing) once a score is acknowledged.</summary>
    public event Action<string, RankResponse>? Acknowledged;

    /// <summary>
    /// Completes when the worker has nothing left to do: the outbox holds nothing for this server and the
    /// signed-in player's account exists. Work queued later replaces it with a new one.
    /// </summary>
    public Task WhenIdle { get { lock (idleGate) return idle.Task; } }

    /// <summary>The board read or account change started last; its answer is posted to <see cref="Results"/> before it completes.</summary>
    public Task LastOperation { get; private set; } = Task.CompletedTask;

    /// <summary>The player signed in now (null when signed out): the worker makes their account if it has none yet.</summary>
    public void SetPlayer(string? name)
    {
        player = name;
        Wake();
    }

    /// <summary>Tells the worker that there is something new to send.</summary>
    public void Wake()
    {
        lock (idleGate)
        {
            wakes++;
            if (idle.Task.IsCompleted) idle = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        wake.Release();
    }

    private async Task RunAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            int seen;
            lock (idleGate) seen = wakes;
            bool worked;
            try
            {
                await accountGate.WaitAsync(ct);
                try { worked = await PumpAsync(ct); }
                finally { accountGate.Release(); }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // The pipeline gives up only when stopped; anything else (an answer the game cannot read, a disk
                // that refused) must not end the worker for the rest of the run: try again a little later.
                Post(log => log.Warning("[Online] " + e.Message));
                worked = false;
                try { await Task.Delay(TimeSpan.FromSeconds(5), ct); } catch (OperationCanceledException) { return; }
            }
            if (worked) continue;
            lock (idleGate)
                if (wakes == seen) idle.TrySetResult();
            try { await wake.WaitAsync(ct); } catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>One step of work; false when there was nothing to do.</summary>
    private async Task<bool> PumpAsync(CancellationToken ct)
    {
        var item = outbox.Next(Server);
        if (item != null)
        {
            var account = await EnsureAccountAsync(item.Name, ct);
            if (account == null)
            {
                outbox.Remove(item.SubmissionId);
                return true;
            }
            await SendAsync(account, item, ct);
            return true;
        }
        string? name = player;
        if (name != null && accounts.Find(Server, name) is not { IsCreated: true })
        {
            await EnsureAccountAsync(name, ct);
            return true;
        }
        return false;
    }

    /// <summary>The account of <paramref name="name"/> on this server, made now when it has no id yet; null when the server refused the name.</summary>
    private async Task<OnlineAccount?> EnsureAccountAsync(string name, CancellationToken ct)
    {
        var account = accounts.Find(Server, name);
        if (account is { IsCreated: true }) return account;
        using var response = await sender.PostAsync(Routes.Players.TrimStart('/'),
            Json(new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest), ct);
        if (!response.IsSuccessStatusCode)
        {
            string why = await ProblemOf(response, ct);
            Post(log => log.Warning($"[Online] the server refused the account '{name}': {why}"));
            return null;
        }
        var made = await response.Content.ReadFromJsonAsync(ContractJson.Default.CreatePlayerResponse, ct)
            ?? throw new JsonException("the server's answer to a new account was empty");
        account = new OnlineAccount { Server = Server, Name = name, Id = made.Id, Secret = made.Secret };
        accounts.Put(account);
        Post(log => log.Info($"[Online] made the account of {name} on {Server}"));
        return account;
    }

    private async Task SendAsync(OnlineAccount account, QueuedSubmission item, CancellationToken ct)
    {
        for (int attempt = 0; ; attempt++)
        {
            string? token = await TokenAsync(account, ct);
            if (token == null)
            {
                Post(log => log.Warning($"[Online] dropped {item.Score} for {item.Board}: the server no longer knows the account of {account.Name}"));
                outbox.Remove(item.SubmissionId);
                return;
            }
            using var request = new HttpRequestMessage(HttpMethod.Post, Routes.ScoresOf(item.Board).TrimStart('/'))
            {
                Content = Json(new SubmitScoreRequest(item.Score, item.SubmissionId), ContractJson.Default.SubmitScoreRequest),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await sender.SendAsync(request, ct);
            ReportReachable();
            if (response.IsSuccessStatusCode)
            {
                var rank = await response.Content.ReadFromJsonAsync(ContractJson.Default.RankResponse, ct);
                outbox.Remove(item.SubmissionId);
                string board = item.Board;
                Post(log =>
                {
                    log.Info($"[Online] {board}: {item.Score} sent" + (rank is { Hidden: true } ? ", hidden by the operators" : rank != null ? $", rank {rank.Rank} of {rank.Size}" : ""));
                    if (rank != null) Acknowledged?.Invoke(board, rank);
                });
                return;
            }
            if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                lock (tokens) tokens.Remove(account.Id!);
                continue;
            }
            string why = await ProblemOf(response, ct);
            int status = (int)response.StatusCode;
            outbox.Remove(item.SubmissionId);
            Post(log => log.Warning($"[Online] the server refused {item.Score} for {item.Board} ({status}), dropped: {why}"));
            return;
        }
    }

    /// <summary>A bearer token for the account, kept until a minute before it expires; null when the server refuses the id and secret.</summary>
    private async Task<string?> TokenAsync(OnlineAccount account, CancellationToken ct, HttpClient? via = null)
    {
        lock (tokens)
            if (tokens.TryGetValue(account.Id!, out var kept) && kept.Expires > DateTimeOffset.UtcNow.AddMinutes(1)) return kept.Token;
        using var response = await (via ?? sender).PostAsync(Routes.Tokens.TrimStart('/'),
            Json(new TokenRequest(account.Id, account.Secret), ContractJson.Default.TokenRequest), ct);
        ReportReachable();
        if (!response.IsSuccessStatusCode) return null;
        var answer = await response.Content.ReadFromJsonAsync(ContractJson.Default.TokenResponse, ct)
            ?? throw new JsonException("the server's answer to a token request was empty");
        lock (tokens) tokens[account.Id!] = (answer.Token, answer.ExpiresAt);
        return answer.Token;
    }

    /// <summary>
    /// Reads one board for the popup (the top ten, and the player's standing and neighbours when they have an
    /// account); <paramref name="done"/> gets null when the server cannot be reached.
    /// </summary>
    public void ReadBoard(string board, string? name, Action<BoardView?> done)
    {
        var account = name != null ? accounts.Find(Server, name) : null;
        LastOperation = Task.Run(async () =>
        {
            BoardView? view = null;
            try
            {
                var top = await GetAsync(Routes.TopOf(board, 10), ContractJson.Default.BoardPage);
                if (top != null)
                {
                    RankResponse? own = null;
                    BoardPage? around = null;
                    if (account is { IsCreated: true })
                    {
                        own = await GetAsync(Routes.RankOf(board, account.Id!), ContractJson.Default.RankResponse);
                        if (own != null) around = await GetAsync(Routes.AroundOf(board, account.Id!, 1), ContractJson.Default.BoardPage);
                    }
                    view = new BoardView(board, top, own, around);
                }
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or OperationCanceledException
                                          or Polly.Timeout.TimeoutRejectedException or InvalidOperationException or ObjectDisposedException)
            {
                Post(log => log.Info($"[Online] could not read the board {board}: {e.Message}"));
            }
            Post(_ => done(view));
        });
    }

    /// <summary>Renames the player's account on the server (and here); <paramref name="done"/> gets whether the server took it.</summary>
    public void Rename(string oldName, string newName, Action<bool> done) =>
        AccountCall(oldName, done, async (account, token, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Put, Routes.MyName.TrimStart('/'))
            { Content = Json(new RenameRequest(newName), ContractJson.Default.RenameRequest) };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await reader.SendAsync(request, ct);
            if (!response.IsSuccessStatusCode) return false;
            account.Name = newName;
            accounts.Put(account, oldName);
            outbox.RenamePlayer(Server, oldName, newName);
            return true;
        });

    /// <summary>Deletes the player's account on the server, its records from every board, and its id and secret here.</summary>
    public void Delete(string name, Action<bool> done) =>
        AccountCall(name, done, async (account, token, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Delete, Routes.Me.TrimStart('/'));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await reader.SendAsync(request, ct);
            if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.NotFound) return false;
            outbox.RemoveAll(Server, name);
            accounts.Remove(Server, name);
            lock (tokens) tokens.Remove(account.Id!);
            return true;
        });

    private void AccountCall(string name, Action<bool> done, Func<OnlineAccount, string, CancellationToken, Task<bool>> call)
    {
        var account = accounts.Find(Server, name);
        LastOperation = Task.Run(async () =>
        {
            bool ok = false;
            bool entered = false;
            try
            {
                // While the worker waits on a server that does not answer, the change gives up with it.
                entered = await accountGate.WaitAsync(readLimit, stop.Token);
                if (entered && account is { IsCreated: true } && await TokenAsync(account, stop.Token, reader) is string token)
                    ok = await call(account, token, stop.Token);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or OperationCanceledException
                                          or Polly.Timeout.TimeoutRejectedException or ObjectDisposedException)
            {
                Post(log => log.Info("[Online] " + e.Message));
            }
            finally
            {
                if (entered) accountGate.Release();
            }
            Post(_ => done(ok));
        });
    }

    private async Task<T?> GetAsync<T>(string route, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        using var response = await reader.GetAsync(route.TrimStart('/'), stop.Token);
        if (response.StatusCode == HttpStatusCode.NotFound) return null;
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadFromJsonAsync(type, stop.Token);
    }

    private void ReportReachable()
    {
        if (!unreachableLogged) return;
        unreachableLogged = false;
        Post(log => log.Info($"[Online] {Server} answers again"));
    }

    private void Post(Action<ILog> result) => Results.Enqueue(result);

    /// <summary>Stops the worker; whatever is queued stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        sender.Dispose();
        reader.Dispose();
    }
}
