using System.Runtime.CompilerServices;
using System.Collections.Concurrent;
using System.Globalization;
using Risultato.Contract;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The game's side of one server: a worker that takes the outbox in order and sends each score (making the
/// account first when it has no id yet), and the reads and account changes the popups ask for.
/// <para>
/// Threading: nothing here runs on the game thread but the public calls, which only queue work and return.
/// Every answer, and every log line, is posted to <see cref="Results"/>, which the owning component runs on
/// the game thread at the start of its frame.
/// </para>
/// <para>
/// Failures: a queued score leaves the outbox only when the server acknowledged it or refused that very
/// submission (400, 409 or 422 with a problem document). Anything else (no connection, a timeout, an answer too
/// large or unreadable, a redirect, 408, 429, 5xx, and a refusal of the account, of its token or of the route)
/// keeps every score and makes the worker wait before its next try: exponential backoff with jitter from
/// <see cref="OnlineTiming.FirstRetry"/> up to <see cref="OnlineTiming.LongestRetry"/> apart, Retry-After
/// honoured up to that same longest wait. The log gets one line when a failure starts or changes, and one when
/// the server answers again, never one per attempt.
/// </para>
/// </summary>
public sealed partial class ServicesConnection : IDisposable
{
    private readonly Outbox outbox;
    private readonly AccountStore accounts;
    private readonly HttpClient http;
    private readonly OnlineTiming timing;
    private readonly OnlineClock clock;
    private readonly CancellationTokenSource stop = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Dictionary<string, (string Token, DateTimeOffset Expires)> tokens = new();
    private readonly object idleGate = new();
    private TaskCompletionSource idle = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int wakes;
    private volatile string? player;
    private readonly Task worker;

    // The worker's own state (only its thread touches these): the failures in a row and the one last logged.
    private readonly Random jitter = new();
    private int failures;
    private string? failing;

    // The worker's step and an account change never overlap: a rename between the worker reading a queued
    // score's name and finding its account would otherwise make a second account under the old name.
    private readonly SemaphoreSlim accountGate = new(1, 1);

    /// <summary>What one step of the worker came to: work done, nothing to do, or a failure to wait on.</summary>
    private readonly record struct Step(bool Worked, string? Kind, string? Line, bool Warn, TimeSpan? RetryAfter)
    {
        public static readonly Step Idle = new(false, null, null, false, null);
        public static readonly Step Done = new(true, null, null, false, null);
        public bool Failed => Kind != null;
    }

    public ServicesConnection(Uri server, Outbox outbox, AccountStore accounts, OnlineTiming? timing = null)
    {
        this.timing = timing ?? OnlineTiming.Default;
        clock = this.timing.Clock;
        Server = ServerAddress.Text(server);
        this.outbox = outbox;
        this.accounts = accounts;
        http = NewClient(server);
        worker = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>The server's address as saved and shown.</summary>
    public string Server { get; }

    /// <summary>Answers and log lines for the game thread, in order.</summary>
    public ConcurrentQueue<Action<ILog>> Results { get; } = new();

    /// <summary>Raised on the game thread, through <see cref="Results"/>, with (player name, board, standing) once a score is acknowledged.</summary>
    public event Action<string, string, RankResponse>? Acknowledged;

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

    /// <summary>Tells the worker that there is something new to send (while it waits out a failure, it sends after the wait).</summary>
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
            Step step;
            try
            {
                await accountGate.WaitAsync(ct);
                try { step = await PumpAsync(ct); }
                finally { accountGate.Release(); }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (!ct.IsCancellationRequested)
            {
                // Anything unforeseen (a disk that refused, an answer the game cannot use) must not end the
                // worker for the rest of the run: it is one more failure to wait on.
                step = new Step(false, "error " + e.GetType().Name, "[Online] " + Shorten(e.Message), true, null);
            }
            if (step.Failed)
            {
                Report(step);
                try { await clock.Delay(Backoff(step.RetryAfter), ct); } catch (OperationCanceledException) { return; }
                continue;
            }
            Recovered();
            if (step.Worked) continue;
            lock (idleGate)
                if (wakes == seen) idle.TrySetResult();
            try { await wake.WaitAsync(ct); } catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>The wait before the next try: doubling from the first retry up to the longest, with jitter, and at least what Retry-After asked up to that longest.</summary>
    private TimeSpan Backoff(TimeSpan? retryAfter)
    {
        failures = Math.Min(failures + 1, 30);
        double longest = timing.LongestRetry.TotalMilliseconds;
        double ms = Math.Min(longest, timing.FirstRetry.TotalMilliseconds * Math.Pow(2, failures - 1));
        ms *= 0.5 + 0.5 * jitter.NextDouble();
        if (retryAfter is { } asked) ms = Math.Max(ms, Math.Clamp(asked.TotalMilliseconds, 0, longest));
        return TimeSpan.FromMilliseconds(ms);
    }

    private void Report(Step step)
    {
        if (step.Kind == failing) return;
        failing = step.Kind;
        string line = step.Line!;
        bool warn = step.Warn;
        Post(log => { if (warn) log.Warning(line); else log.Info(line); });
    }

    private void Recovered()
    {
        failures = 0;
        if (failing == null) return;
        failing = null;
        Post(log => log.Info($"[Online] {Server} answers again"));
    }

    /// <summary>One step of work: the oldest queued score sent, or the signed-in player's account made.</summary>
    private async Task<Step> PumpAsync(CancellationToken ct)
    {
        var item = outbox.Next(Server);
        string? name = item?.Name ?? player;
        if (name == null) return Step.Idle;
        var account = accounts.Find(Server, name);
        if (item == null && account is { IsCreated: true }) return await ReadProgressAsync(ct);
        if (account is not { IsCreated: true })
        {
            var (made, failed) = await MakeAccountAsync(name, ct);
            if (made == null) return failed;
            account = made;
        }
        return item == null ? Step.Done : await SendAsync(account, item, ct);
    }

    /// <summary>Makes the account of <paramref name="name"/> on this server and keeps its id and secret; null with the failure otherwise.</summary>
    private async Task<(OnlineAccount?, Step)> MakeAccountAsync(string name, CancellationToken ct)
    {
        var answer = await ExchangeAsync(HttpMethod.Post, Routes.Players, Json(new CreatePlayerRequest(name), ContractJson.Default.CreatePlayerRequest),
            null, AnswerLimit, timing.Attempt, ct);
        if (!answer.Ok) return (null, Failure("the account of " + name, answer));
        var made = Parse(answer.Body, ContractJson.Default.CreatePlayerResponse);
        if (made == null || !IsPlayerId(made.Id) || !IsSecret(made.Secret))
            return (null, new Step(false, "account answer", $"[Online] {Server} answered the new account of {name} with no id and secret of the server's shape; the scores wait in the outbox", true, null));
        var account = new OnlineAccount { Server = Server, Name = name, Id = made.Id, Secret = made.Secret };
        if (!accounts.Put(account))
            return (null, new Step(false, "account file", "[Online] the new account could not be kept on this computer; the scores wait in the outbox", true, null));
        Post(log => log.Info($"[Online] made the account of {name} on {Server}"));
        return (account, Step.Done);
    }

    private async Task<Step> SendAsync(OnlineAccount account, QueuedSubmission item, CancellationToken ct)
    {
        bool completion = item.Board == Outbox.Completion;
        bool runAnswer = item.Board is Outbox.RunAnswer or Outbox.DailyAnswer;
        var (route, body) = runAnswer ? RunAnswerRequest(item)
            : (Routes.Completions, Json(new CompletionRequest(item.SubmissionId, item.Level, item.Answer, item.Seconds, item.Hinted), ContractJson.Default.CompletionRequest));
        for (int attempt = 0; ; attempt++)
        {
            var (token, failed) = await TokenAsync(account, timing.Attempt, ct);
            if (token == null) return failed;
            var answer = await ExchangeAsync(HttpMethod.Post, route, body, token, AnswerLimit, timing.Attempt, ct);
            if (answer.Ok && runAnswer)
            {
                outbox.Acknowledge(item.SubmissionId);
                RunAnswerAcknowledged(item, answer.Body);
                return Step.Done;
            }
            if (answer.Ok)
            {
                var paid = Parse(answer.Body, ContractJson.Default.CompletionResponse);
                outbox.Acknowledge(item.SubmissionId);
                int level = item.Level;
                string name = item.Name;
                Post(log =>
                {
                    log.Info($"[Online] level {level} sent" + (paid != null ? $": paid {paid.Paid}, total {paid.Total}, rank {paid.Rank} of {paid.Size}" : ""));
                    if (paid != null) Acknowledged?.Invoke(name, Boards.Points, new RankResponse(paid.Rank, paid.Total, paid.Size, Hidden: paid.Rank == 0 && paid.Total > 0));
                });
                return Step.Done;
            }
            if (answer.Failure == null && answer.Status == 401 && attempt == 0)
            {
                lock (tokens) tokens.Remove(account.Id!);
                continue;
            }
            // A run the server does not know (another server's, or one it lost) takes no answer however often it is sent.
            if (answer.Failure == null && answer.IsProblem && (answer.Status is 400 or 409 or 422 || (runAnswer && answer.Status == 404)))
            {
                // The server refused this very submission (a wrong answer, an implausible score, an id reused): sending it again changes nothing.
                string why = ProblemOf(answer);
                int status = answer.Status;
                outbox.Drop(item.SubmissionId);
                Post(log => log.Warning($"[Online] the server refused {What(item)} ({status}), dropped: {why}"));
                return Step.Done;
            }
            return Failure(What(item), answer);
        }
    }

    private static string What(QueuedSubmission item) => item.Board switch
    {
        Outbox.Completion => "the completion of level " + item.Level,
        Outbox.RunAnswer => "the answer to quiz " + item.Level + " of a run",
        _ => "the answer to daily quiz " + item.Level,
    };

    /// <summary>A bearer token for the account, kept until a minute before it expires; null with the failure when there is none.</summary>
    private async Task<(string?, Step)> TokenAsync(OnlineAccount account, TimeSpan within, CancellationToken ct)
    {
        lock (tokens)
            if (tokens.TryGetValue(account.Id!, out var kept) && kept.Expires > clock.UtcNow.AddMinutes(1)) return (kept.Token, Step.Done);
        var answer = await ExchangeAsync(HttpMethod.Post, Routes.Tokens, Json(new TokenRequest(account.Id, account.Secret), ContractJson.Default.TokenRequest),
            null, AnswerLimit, within, ct);
        if (!answer.Ok) return (null, Failure("the token of " + account.Name, answer));
        var made = Parse(answer.Body, ContractJson.Default.TokenResponse);
        if (made == null || !IsToken(made.Token))
            return (null, new Step(false, "token answer", $"[Online] {Server} answered a token request with no token of the server's shape; the scores wait in the outbox", true, null));
        lock (tokens) tokens[account.Id!] = (made.Token, made.ExpiresAt);
        return (made.Token, Step.Done);
    }

    /// <summary>The failure an answer stands for, kept apart by what failed and how, so that the log says each once.</summary>
    private Step Failure(string what, in Answer answer)
    {
        if (answer.Failure != null)
            return new Step(false, "unreachable", $"[Online] {Server} cannot be reached ({answer.Failure}); the scores wait in the outbox", false, null);
        if (answer.Transient)
            return new Step(false, "busy " + answer.Status, $"[Online] {Server} is not answering ({ProblemOf(answer)}); the scores wait in the outbox", false, answer.RetryAfter);
        if (answer.Redirect)
            return new Step(false, "redirect " + what, $"[Online] {Server} redirects {what} elsewhere ({answer.Status}), which the game does not follow; the scores wait in the outbox", true, answer.RetryAfter);
        return new Step(false, what + " " + answer.Status,
            $"[Online] {Server} refused {what} ({ProblemOf(answer)}); the scores wait in the outbox and it is tried again later", true, answer.RetryAfter);
    }

    /// <summary>
    /// Reads one board for the popup (the top ten, and the player's standing and neighbours when they have an
    /// account); <paramref name="done"/> gets null when the server cannot be reached or its answer is not a board.
    /// </summary>
    public void ReadBoard(string board, string? name, Action<BoardView?> done)
    {
        var account = name != null ? accounts.Find(Server, name) : null;
        LastOperation = Task.Run(async () =>
        {
            BoardView? view = null;
            string? failure = null;
            try
            {
                var top = Clean(await ReadAsync(Routes.TopOf(board, 10), PageLimit, ContractJson.Default.BoardPage));
                if (top != null)
                {
                    RankResponse? own = null;
                    BoardPage? around = null;
                    var hidden = new StrongBox<bool>();
                    if (account is { IsCreated: true })
                    {
                        own = await ReadAsync(Routes.RankOf(board, account.Id!), AnswerLimit, ContractJson.Default.RankResponse, absent: true, hidden);
                        if (own != null) around = Clean(await ReadAsync(Routes.AroundOf(board, account.Id!, 1), PageLimit, ContractJson.Default.BoardPage, absent: true));
                    }
                    view = new BoardView(board, top, own, around, hidden.Value);
                }
            }
            catch (BoardReadException e) { failure = e.Message; }
            catch (OperationCanceledException) { failure = "stopped"; }
            if (failure != null) Post(log => log.Info($"[Online] could not read the board {board}: {failure}"));
            Post(_ => done(view));
        });
    }

    /// <summary>
    /// Asks whether the operators hid the named player (the points standing, or the refusal of it);
    /// <paramref name="done"/> gets null when the server could not say.
    /// </summary>
    public void ReadHidden(string name, Action<bool?> done)
    {
        var account = accounts.Find(Server, name);
        LastOperation = Task.Run(async () =>
        {
            bool? hidden = null;
            try
            {
                if (account is { IsCreated: true })
                {
                    var box = new StrongBox<bool>();
                    await ReadAsync(Routes.RankOf(Boards.Points, account.Id!), AnswerLimit, ContractJson.Default.RankResponse, absent: true, box);
                    hidden = box.Value;
                }
            }
            catch (BoardReadException) { }
            catch (OperationCanceledException) { }
            Post(_ => done(hidden));
        });
    }

    private sealed class BoardReadException(string message) : Exception(message);

    /// <summary>
    /// A read for the player who waits: one quick retry of a failure that passes; null for a 404 when
    /// <paramref name="absent"/>, and then <paramref name="hidden"/> says whether the 404 was the operators' hiding.
    /// </summary>
    private async Task<T?> ReadAsync<T>(string route, int limit, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, bool absent = false,
        StrongBox<bool>? hidden = null) where T : class
    {
        for (int attempt = 0; ; attempt++)
        {
            var answer = await ExchangeAsync(HttpMethod.Get, route, null, null, limit, timing.Read / 2, stop.Token);
            if (answer.Ok) return Parse(answer.Body, type) ?? throw new BoardReadException("an answer that is not of the board's shape");
            if (absent && answer.Failure == null && answer.Status == 404)
            {
                if (hidden != null) hidden.Value = answer.IsProblem && ProblemTypeOf(answer) == ProblemTypes.Hidden;
                return null;
            }
            if (!answer.Transient || attempt == 1) throw new BoardReadException(ProblemOf(answer));
            await clock.Delay(TimeSpan.FromMilliseconds(200), stop.Token);
        }
    }

    /// <summary>Renames the player's account on the server (and here); <paramref name="done"/> gets whether the server took it.</summary>
    public void Rename(string oldName, string newName, Action<bool> done) =>
        AccountCall(oldName, done, async (account, token, ct) =>
        {
            var answer = await ExchangeAsync(HttpMethod.Put, Routes.MyName, Json(new RenameRequest(newName), ContractJson.Default.RenameRequest),
                token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok) return false;
            account.Name = newName;
            accounts.Put(account, oldName);
            outbox.RenamePlayer(Server, oldName, newName);
            return true;
        });

    /// <summary>Deletes the player's account on the server, its records from every board, and its id and secret here.</summary>
    public void Delete(string name, Action<bool> done) =>
        AccountCall(name, done, async (account, token, ct) =>
        {
            var answer = await ExchangeAsync(HttpMethod.Delete, Routes.Me, null, token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok && !(answer.Failure == null && answer.Status == 404)) return false;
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
                entered = await accountGate.WaitAsync(timing.Read, stop.Token);
                if (entered && account is { IsCreated: true } && (await TokenAsync(account, timing.Read / 2, stop.Token)).Item1 is string token)
                    ok = await call(account, token, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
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

    private void Post(Action<ILog> result) => Results.Enqueue(result);

    /// <summary>Stops the worker; whatever is queued stays in the outbox for the next start.</summary>
    public void Dispose()
    {
        stop.Cancel();
        try { worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        http.Dispose();
    }
}
