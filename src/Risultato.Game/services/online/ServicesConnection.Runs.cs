using Risultato.Contract;
using Risultato.Engine;

namespace Risultato.Game.Services.Online;

// Timed runs and daily puzzles: the server issues and times them; their answers go through the outbox.
public sealed partial class ServicesConnection
{
    /// <summary>Raised on the game thread, through <see cref="Results"/>, with (run id, state) once a daily puzzle's answers are acknowledged.</summary>
    public event Action<string, DailyStateResponse>? DailyAnswered;

    /// <summary>Asks the server for a timed run of <paramref name="pack"/> for <paramref name="name"/>'s account; <paramref name="done"/> gets null when there is none to be had now.</summary>
    public void StartRun(string name, int pack, Action<RunResponse?> done)
    {
        RunResponse? run = null;
        RunCall(name, () => done(run), async (token, ct) =>
        {
            var answer = await ExchangeAsync(HttpMethod.Post, Routes.Runs, Json(new StartRunRequest(pack), ContractJson.Default.StartRunRequest),
                token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok) return false;
            run = Parse(answer.Body, ContractJson.Default.RunResponse);
            if (run != null && (run.Quizzes is not { Count: > 0 } || !IsRunId(run.RunId))) run = null;
            return run != null;
        });
    }

    /// <summary>
    /// Starts <paramref name="name"/>'s daily puzzle of <paramref name="date"/> on the server; <paramref name="done"/> gets its run id
    /// (null when there is none), and whether the server refused the date as not its own day or one either side,
    /// that is that this computer's clock is off by more than a day and the puzzle cannot be recorded there.
    /// </summary>
    public void StartDaily(string name, string date, Action<string?, bool> done)
    {
        string? runId = null;
        bool wrongDay = false;
        RunCall(name, () => done(runId, wrongDay), async (token, ct) =>
        {
            var answer = await ExchangeAsync(HttpMethod.Post, Routes.DailyStartOf(date), null, token, AnswerLimit, timing.Read / 2, ct);
            if (!answer.Ok)
            {
                wrongDay = RefusedForItsDate(date, answer, out string? serverDay);
                if (wrongDay)
                {
                    string line = $"[Online] {Server} refused the daily puzzle of {date} ({ProblemOf(answer)}" + (serverDay != null ? $"; its day is {serverDay}" : "") +
                                  "): this computer's clock is off by more than a day, so the puzzle is not recorded there";
                    Post(log => log.Warning(line));
                }
                return false;
            }
            var started = Parse(answer.Body, ContractJson.Default.DailyStartResponse);
            runId = started != null && IsRunId(started.RunId) ? started.RunId : null;
            return runId != null;
        });
    }

    /// <summary>
    /// Whether a refused start was about its date: the server says the day is closed, or the answer's Date header
    /// puts the server more than a day from <paramref name="date"/> (it starts the puzzles of its day and one
    /// either side). <paramref name="serverDay"/> is the server's day when the answer told it.
    /// </summary>
    private static bool RefusedForItsDate(string date, in Answer answer, out string? serverDay)
    {
        DateOnly? day = answer.Date is { } d ? DateOnly.FromDateTime(d.UtcDateTime) : null;
        serverDay = day?.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        if (answer.Failure != null) return false;
        if (answer.IsProblem && ProblemTypeOf(answer) == ProblemTypes.ClosedDay) return true;
        return day is { } server && Risultato.Rulebook.DailyPuzzle.TryParseDate(date, out var asked) && Math.Abs(asked.DayNumber - server.DayNumber) > 1;
    }

    /// <summary>
    /// A call for a run or a daily puzzle, made between the worker's steps: the account is made first when the
    /// worker has not made it yet (a run started at once after the first sign-in is the server's too).
    /// <paramref name="done"/> runs on the game thread whatever happened.
    /// </summary>
    private void RunCall(string name, Action done, Func<string, CancellationToken, Task<bool>> call)
    {
        LastOperation = Task.Run(async () =>
        {
            bool entered = false;
            try
            {
                entered = await accountGate.WaitAsync(timing.Read, stop.Token);
                if (entered)
                {
                    var account = accounts.Find(Server, name);
                    if (account is not { IsCreated: true }) account = (await MakeAccountAsync(name, stop.Token)).Item1;
                    if (account is { IsCreated: true } && (await TokenAsync(account, timing.Read / 2, stop.Token)).Item1 is string token)
                        await call(token, stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                Post(log => log.Info("[Online] " + e.Message));
            }
            finally
            {
                if (entered) accountGate.Release();
            }
            Post(_ => done());
        });
    }

    /// <summary>A run id of the server's shape: 32 lower-case hexadecimal digits.</summary>
    private static bool IsRunId(string? id)
    {
        if (id is not { Length: 32 }) return false;
        foreach (char c in id)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    /// <summary>The route and body of a queued run's or daily puzzle's answer.</summary>
    private static (string Route, string Body) RunAnswerRequest(QueuedSubmission item)
    {
        var answer = new RunAnswer(item.Level, item.Answer, item.Board == Outbox.DailyAnswer ? item.Hints : null);
        string body = Json(new RunAnswersRequest([answer]), ContractJson.Default.RunAnswersRequest);
        return (item.Board == Outbox.DailyAnswer ? Routes.DailyAnswersOf(item.Run ?? "") : Routes.RunAnswersOf(item.Run ?? ""), body);
    }

    /// <summary>An acknowledged answer of a run or daily puzzle: the log hears it, and a daily puzzle's state goes to the game.</summary>
    private void RunAnswerAcknowledged(QueuedSubmission item, byte[] body)
    {
        string run = item.Run ?? "";
        int quiz = item.Level;
        if (item.Board == Outbox.DailyAnswer)
        {
            var state = Parse(body, ContractJson.Default.DailyStateResponse);
            Post(log =>
            {
                log.Info($"[Online] daily quiz {quiz} sent" + (state?.Milliseconds is long ms ? $": the server's time {ms} ms" : ""));
                if (state != null) DailyAnswered?.Invoke(run, state);
            });
            return;
        }
        var counted = Parse(body, ContractJson.Default.RunStateResponse);
        Post(log => log.Info($"[Online] run answer {quiz} sent" + (counted != null ? $": {counted.Right} right, {counted.Score} points" + (counted.Closed ? ", closed" : "") : "")));
    }
}
