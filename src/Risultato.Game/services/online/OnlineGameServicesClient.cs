using System.Globalization;
using Risultato.Contract;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Game.Services.Online;

/// <summary>
/// The game-services client with a server: the local client's profiles, name popup and boards, plus an account
/// on the server and every score sent to it through the outbox. Offline first: signing in, playing and
/// submitting never wait for the network; the worker of <see cref="ServicesConnection"/> catches up when the
/// server answers.
///
/// Lifecycle: it sits beside the <see cref="LocalGameServicesClient"/> (added before it wakes) and, in Awake,
/// reads the chosen server (the launch option wins over online.json and is saved). It is the scene's
/// <see cref="GameContext.GameServicesClient"/> either way: without a server it hands every call to the local
/// client, as if that were the scene's. <see cref="SetServer"/> switches at any time. Answers from the worker run at the start of its frame, on the
/// game thread, like every other callback.
/// </summary>
public sealed class OnlineGameServicesClient : Component, IGameServicesClient, IOnlineAccount, IUpdatable
{
    /// <summary>A daily result ranks shorter first: the board gets this less the milliseconds.</summary>
    public const long DailyScoreCeiling = IOnlineAccount.DailyScoreCeiling;

    /// <summary>The server the command line asked for (already checked), or null for the saved choice.</summary>
    public string? serverAtStart;
    public OnlineTiming? timing;

    private LocalGameServicesClient local = null!;
    private ServicesConnection? connection;
    private Outbox? outbox;
    private AccountStore? accounts;
    private readonly List<Action<bool>> waitingForSignIn = new();
    private readonly List<(Action<bool> callback, bool result)> pending = new();
    private readonly List<(Action<bool> callback, bool result)> delivering = new();
    private Action<bool>? onLocalSignedIn;
    private bool proving;
    private Action<string, ProgressResponse>? onProgressRead;
    private readonly List<(int level, string[] answer, float seconds, bool hinted)> held = new();
    private readonly Dictionary<string, Action<long>> dailyTimed = new();
    private Action<string, DailyStateResponse>? onDailyAnswered;

    public ServicesConnection? Connection => connection;
    public Outbox Outbox => outbox!;
    public AccountStore Accounts => accounts!;
    public LocalGameServicesClient Local => local;

    /// <summary>The server's address, empty when the local board serves.</summary>
    public string Server => connection?.Server ?? "";

    public bool IsSignedIn => local.IsSignedIn;
    public string PlayerName => local.PlayerName;

    /// <summary>The signed-in player's account on the server, or null (signed out, no server, or not made yet).</summary>
    public OnlineAccount? Account => connection != null && IsSignedIn ? accounts!.Find(connection.Server, PlayerName) : null;

    public string? AccountId => Account is { IsCreated: true } account ? account.Id : null;

    IOnlineAccount? IGameServicesClient.OnlineAccount => this;

    public LocalLeaderboard? LocalBoard => local.Leaderboard;

    public LocalDailyBoard? LocalDailyBoard => local.DailyBoard;

    public void PresetName(string name) => local.PresetName(name);

    protected override void Awake()
    {
        local = GetComponent<LocalGameServicesClient>() ?? throw new InvalidOperationException("the online client sits beside the local one");
        var files = Scene.Game.Files;
        outbox = new Outbox(files, Scene.Log);
        accounts = new AccountStore(files, Scene.Log);
        string saved = OnlineSettings.ReadServer(files, Scene.Log);
        string chosen = serverAtStart ?? saved;
        if (serverAtStart != null && serverAtStart != saved) OnlineSettings.WriteServer(files, serverAtStart);
        if (!ServerAddress.TryParse(chosen, out var address, out string? error))
        {
            Scene.Log.Warning("[Online] the saved server is not used: " + error);
            address = null;
        }
        Connect(address);
    }

    /// <summary>
    /// Chooses the server (empty: the local board), saves the choice and switches to it; false with a one-line
    /// reason for an address the game does not talk to. Scores queued for another server wait for it.
    /// </summary>
    public bool SetServer(string? text, out string? error)
    {
        if (!ServerAddress.TryParse(text, out var address, out error)) return false;
        string saved = address == null ? "" : ServerAddress.Text(address);
        if (saved == Server) return true;
        OnlineSettings.WriteServer(Scene.Game.Files, saved);
        Connect(address);
        if (connection != null && IsSignedIn) CatchUp();
        return true;
    }

    private void Connect(Uri? address)
    {
        if (connection != null)
        {
            DrainResults();
            connection.Dispose();
            connection = null;
        }
        if (address == null) return;
        connection = new ServicesConnection(address, outbox!, accounts!, timing);
        connection.ProgressRead += onProgressRead ??= OnProgressRead;
        connection.Acknowledged += onAcknowledged ??= OnAcknowledged;
        connection.DailyAnswered += onDailyAnswered ??= OnDailyAnswered;
        Scene.Log.Info("[Online] playing on " + connection.Server + (outbox!.Count > 0 ? $" ({outbox.Count} scores queued)" : ""));
        if (IsSignedIn) connection.SetPlayer(PlayerName);
        else connection.Wake();
    }

    public void Initialize() => local.Initialize();

    public void SetDebugLogging(bool on) => local.SetDebugLogging(on);

    public void Activate() => local.Activate();

    /// <summary>Signs in through the local client (the name popup the first time); the account on the server follows in the background.</summary>
    public void SignIn(Action<bool> callback)
    {
        if (connection == null && waitingForSignIn.Count == 0)
        {
            local.SignIn(callback);
            return;
        }
        waitingForSignIn.Add(callback);
        if (waitingForSignIn.Count > 1) return;
        local.SignIn(onLocalSignedIn ??= OnLocalSignedIn);
    }

    private void OnLocalSignedIn(bool ok)
    {
        if (ok) CatchUp();
        for (int i = 0; i < waitingForSignIn.Count; i++) pending.Add((waitingForSignIn[i], ok));
        waitingForSignIn.Clear();
    }

    /// <summary>The account is made or resumed, and the levels completed before it knew of them are proven.</summary>
    private void CatchUp()
    {
        if (connection == null) return;
        connection.SetPlayer(PlayerName);
        ProveEarlierLevels();
        connection.RequestProgress(PlayerName);
    }

    /// <summary>The account's progress, read after its queued completions went out: the save takes it where it is ahead.</summary>
    private void OnProgressRead(string name, ProgressResponse progress)
    {
        if (connection == null || name != PlayerName || Scene.Game.Controller is not GameController game) return;
        outbox!.NoteLevel(connection.Server, name, progress.LastCompletedLevel);
        game.TakeServerProgress(progress.LastCompletedLevel, progress.Points);
    }

    /// <summary>
    /// Levels completed while the account did not know of them (a save older than the account, play signed
    /// out) are sent with the solver's answer and the seconds unknown: the server pays them their base points.
    /// The answers are found on a worker; completions made meanwhile wait for them, so the server sees the
    /// levels in order.
    /// </summary>
    private void ProveEarlierLevels()
    {
        if (connection == null || proving || Scene.Game.Controller is not GameController game) return;
        string server = connection.Server, name = PlayerName;
        int from = outbox!.HighestLevel(server, name) + 1, last = game.LastCompletedLevelNumber;
        if (from > last) return;
        var quizzes = new List<(int level, QuizData quiz)>(last - from + 1);
        for (int n = from; n <= last; n++)
            if (game.Catalogue.FindLevel(n)?.Quiz is { } quiz) quizzes.Add((n, quiz));
        proving = true;
        Scene.Log.Info($"[Online] proving levels {from} to {last} for {name}");
        Scene.RunInBackground(() => SolveAll(quizzes), answers =>
        {
            proving = false;
            // One write for them all: a whole catalogue's levels at once would otherwise be one forced write each.
            outbox!.AddCompletions(server, name, answers);
            var waiting = held.ToArray();
            held.Clear();
            foreach (var c in waiting) QueueCompletion(c.level, c.answer, c.seconds, c.hinted);
            if (connection?.Server == server) connection.Wake();
        });
    }

    private static List<(int level, string[]? answer)> SolveAll(List<(int level, QuizData quiz)> quizzes)
    {
        var solver = new Risultato.Rulebook.Solver();
        var answers = new List<(int, string[]?)>(quizzes.Count);
        foreach (var (level, q) in quizzes)
        {
            var found = solver.Solve(q.numbers, q.operatori, q.risultato);
            var best = found.ShortestClean ?? found.Shortest;
            answers.Add((level, best == null ? null : new List<string>(best.Tokens).ToArray()));
        }
        return answers;
    }

    public void ReportLevelCompletion(int level, IReadOnlyList<string> answer, float seconds, bool hinted)
    {
        var copy = new string[answer.Count];
        for (int i = 0; i < copy.Length; i++) copy[i] = answer[i];
        if (proving) held.Add((level, copy, seconds, hinted));
        else QueueCompletion(level, copy, seconds, hinted);
    }

    private void QueueCompletion(int level, string[] answer, float seconds, bool hinted)
    {
        if (connection == null || !IsSignedIn) return;
        if (!outbox!.AddCompletion(connection.Server, PlayerName, level, hinted ? null : answer, seconds, hinted)) return;
        connection.Wake();
    }

    public void SignOut()
    {
        local.SignOut();
        connection?.SetPlayer(null);
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        // The server pays the points board from completed levels (ReportLevelCompletion): no total is sent.
        local.ReportScore(score, leaderboardId, callback);
    }

    /// <summary>A run's points: the server counts its board from the run's answers (<see cref="ReportRunAnswer"/>), so no score is sent.</summary>
    public void ReportChallengeResult(int pack, long score, Action<bool> callback)
    {
        if (connection == null) ((IGameServicesClient)local).ReportChallengeResult(pack, score, callback);
        else pending.Add((callback, false));
    }

    /// <summary>A daily result goes to this computer's daily board; the server times its own from the puzzle's answers (<see cref="ReportDailyAnswer"/>).</summary>
    public void ReportDailyResult(string date, long milliseconds, Action<bool> callback) => local.ReportDailyResult(date, milliseconds, callback);

    /// <summary>Signed in to a server, runs and daily puzzles are the server's.</summary>
    public bool IssuesRuns => connection != null && IsSignedIn;

    public void StartRun(int pack, Action<ServerRun?> done)
    {
        if (connection == null || !IsSignedIn)
        {
            pending.Add((_ => done(null), false));
            return;
        }
        connection.StartRun(PlayerName, pack, run => done(run == null ? null : new ServerRun(run.RunId, run.Quizzes)));
    }

    public void ReportRunAnswer(string runId, int quiz, IReadOnlyList<string> answer)
    {
        if (connection == null || !IsSignedIn) return;
        if (outbox!.AddRunAnswer(connection.Server, PlayerName, Outbox.RunAnswer, runId, quiz, answer, 0)) connection.Wake();
    }

    public void StartDailyRun(string date, Action<string?> done)
    {
        if (connection == null || !IsSignedIn)
        {
            pending.Add((_ => done(null), false));
            return;
        }
        connection.StartDaily(PlayerName, date, (runId, wrongDay) =>
        {
            if (wrongDay)
            {
                DailyDateRefused = date;
                TellClockOff();
            }
            else if (runId != null && DailyDateRefused == date) DailyDateRefused = null;
            done(runId);
        });
    }

    public string? DailyDateRefused { get; private set; }

    /// <summary>The localization key of the word that the server refused today's puzzle for its date.</summary>
    public const string ClockOffKey = "orologio sbagliato";

    private bool clockOffTold;

    /// <summary>
    /// The server refused today's puzzle for its date: the computer's clock is off by more than a day, so no daily
    /// result reaches the server until it is set right. The player hears it once a run, at the window's foot.
    /// </summary>
    private void TellClockOff()
    {
        if (clockOffTold) return;
        clockOffTold = true;
        Scene.Game.Notice.Show(Scene.Game.Localization.GetLocalizedValue(ClockOffKey), Risultato.Game.Save.SaveStore.LongNoticeSeconds);
    }

    public void ReportDailyAnswer(string runId, int quiz, IReadOnlyList<string>? answer, int hints, Action<long>? timed)
    {
        if (connection == null || !IsSignedIn) return;
        if (timed != null) dailyTimed[runId] = timed;
        if (outbox!.AddRunAnswer(connection.Server, PlayerName, Outbox.DailyAnswer, runId, quiz, answer, hints)) connection.Wake();
    }

    /// <summary>The server answered a daily puzzle's answer: once it has timed the fifth, whoever waits for the time hears it.</summary>
    private void OnDailyAnswered(string runId, DailyStateResponse state)
    {
        if (state.Milliseconds is not long ms || !dailyTimed.Remove(runId, out var timed)) return;
        timed(ms);
    }

    /// <summary>The leaderboard popup with the server's boards (the local board stays in cell 0 for when the server cannot be reached).</summary>
    public void ShowLeaderboardUI()
    {
        if (connection == null) { local.ShowLeaderboardUI(); return; }
        var ranked = local.Leaderboard.Ranked();
        string name = PlayerName;
        Scene.Game.Popups.Show(PopupId.Leaderboard, new object?[] { ranked, name, name.Length > 0 ? local.Leaderboard.RankOf(name) : 0, this });
    }

    /// <summary>Renames the signed-in player's account on the server, then the local profile; <paramref name="done"/> gets whether it happened.</summary>
    public void RenameAccount(string newName, Action<bool> done)
    {
        if (connection == null || !IsSignedIn || !PlayerNames.IsValid(newName) || Account is not { IsCreated: true })
        {
            pending.Add((done, false));
            return;
        }
        connection.Rename(PlayerName, newName, ok =>
        {
            if (ok && local.Profile.SignIn(newName)) connection?.SetPlayer(newName);
            done(ok);
        });
    }

    /// <summary>A one-time code that signs another computer in to the signed-in account; <paramref name="done"/> gets null when there is none to be had now.</summary>
    public void CreateLinkCode(Action<LinkCodeResponse?> done)
    {
        if (connection == null || !IsSignedIn || Account is not { IsCreated: true })
        {
            pending.Add((_ => done(null), false));
            return;
        }
        connection.CreateLinkCode(PlayerName, done);
    }

    /// <summary>
    /// Reads (<paramref name="hidden"/> null) or sets whether the signed-in player's page on the server's public site is
    /// hidden; <paramref name="done"/> gets the server's answer, or null when there is none to be had now.
    /// </summary>
    public void PageSetting(bool? hidden, Action<PageSettingResponse?> done)
    {
        if (connection == null || !IsSignedIn || Account is not { IsCreated: true })
        {
            pending.Add((_ => done(null), false));
            return;
        }
        connection.PageSetting(PlayerName, hidden, done);
    }

    /// <summary>
    /// Takes a code another computer showed: this computer keeps that account (its name, its id, a secret of its
    /// own) and signs in to it, whoever was signed in before; <paramref name="done"/> gets whether it happened.
    /// </summary>
    public void RedeemLinkCode(string code, Action<bool> done)
    {
        if (connection == null)
        {
            pending.Add((done, false));
            return;
        }
        connection.RedeemLinkCode(code, name =>
        {
            if (name == null) { done(false); return; }
            Scene.Log.Info("[Online] this computer now plays the account of " + name);
            var services = Scene.Game.GameServices;
            if (IsSignedIn) services.GameServicesConnetti(GameServices.NotConnected);
            local.PresetName(name);
            services.GameServicesConnetti(GameServices.Connected);
            done(true);
        });
    }

    /// <summary>Deletes the signed-in player's account and all its records on the server, forgets its id and secret, and signs out.</summary>
    public void DeleteAccount(Action<bool> done)
    {
        var account = Account;
        if (connection == null || !IsSignedIn || account == null)
        {
            pending.Add((done, false));
            return;
        }
        if (!account.IsCreated)
        {
            // Never made on the server: forgetting it here is the whole deletion.
            outbox!.RemoveAll(connection.Server, account.Name);
            accounts!.Remove(connection.Server, account.Name);
            SignOutAfterDeletion();
            pending.Add((done, true));
            return;
        }
        connection.Delete(account.Name, ok =>
        {
            if (ok) SignOutAfterDeletion();
            done(ok);
        });
    }

    private void SignOutAfterDeletion()
    {
        Scene.Log.Info("[Online] the account of " + PlayerName + " was deleted");
        Scene.Game.GameServices.GameServicesConnetti(GameServices.NotConnected);
    }

    public void ReadBoard(string board, string? name, Action<BoardView?> done)
    {
        if (connection == null) { pending.Add((_ => done(null), false)); return; }
        connection.ReadBoard(board, name, view =>
        {
            // A standing read, or the operators' refusal of one, says whether the player is hidden now.
            if (name != null && view != null && (view.Own != null || view.Hidden)) NoteHidden(name, view.Hidden);
            done(view);
        });
    }

    private Action<string, string, RankResponse>? onAcknowledged;

    // (server, name) of the player the server last called hidden; cleared by its next answer saying otherwise.
    private string? hiddenServer, hiddenName;

    public bool HiddenByOperators => connection != null && IsSignedIn && hiddenServer == connection.Server && hiddenName == PlayerName;

    private void OnAcknowledged(string name, string board, RankResponse rank) => NoteHidden(name, rank.Hidden);

    public void RefreshHidden()
    {
        if (connection == null || !IsSignedIn) return;
        string name = PlayerName;
        connection.ReadHidden(name, hidden => { if (hidden is bool h) NoteHidden(name, h); });
    }

    private void NoteHidden(string name, bool hidden)
    {
        if (connection == null) return;
        if (hidden) { hiddenServer = connection.Server; hiddenName = name; }
        else if (hiddenServer == connection.Server && hiddenName == name) hiddenServer = hiddenName = null;
    }

    public void ReadHistogram(string board, int buckets, string? name, Action<HistogramResponse?, RankResponse?> done)
    {
        if (connection == null) pending.Add((_ => done(null, null), false));
        else connection.ReadHistogram(board, buckets, name, done);
    }

    public void ReadStandings(IReadOnlyList<string> boards, string name, Action<List<(string Board, RankResponse Rank)>> done)
    {
        if (connection == null) pending.Add((_ => done(new List<(string, RankResponse)>()), false));
        else connection.ReadStandings(boards, name, done);
    }

    void IUpdatable.Update()
    {
        DrainResults();
        if (pending.Count == 0) return;
        delivering.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < delivering.Count; i++) delivering[i].callback(delivering[i].result);
        delivering.Clear();
    }

    private void DrainResults()
    {
        if (connection == null) return;
        var results = connection.Results;
        var log = Scene.Log;
        while (results.TryDequeue(out var result)) result(log);
    }

    protected override void OnDestroy()
    {
        connection?.Dispose();
        connection = null;
    }
}
