using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Save;

namespace Risultato.Game.Services;

/// <summary>
/// The player's choice to be signed in to the game services, the connect/disconnect toggle that shows
/// it, score submission and the leaderboard button.
///
/// Lifecycle: Awake registers the "game_services" record and restores the choice ("Non connesso" on the
/// first run). Start sets up the client (initialise, debug logging, activate) and applies the choice,
/// which signs in or out. The client reports back on the game thread; a successful sign-in confirms the
/// choice, a failed one leaves it as it was.
/// </summary>
public sealed class GameServices : Component, ISaveable, ILeaderboardReporter
{
    public const string RecordId = "game_services";
    public const string Connected = "Connesso";
    public const string NotConnected = "Non connesso";

    public string statusGameServices = NotConnected;
    public Text? txtConnetti;
    public Text? txtDisconnetti;

    private Action<bool>? onSignedIn;
    private Action<bool>? onScoreReported;

    public string SaveId => RecordId;

    private IGameServicesClient Client => Scene.Game.GameServicesClient;

    protected override void Awake()
    {
        base.Awake();
        Scene.Game.SaveStore.Register(this);
        if (!LoadSave()) statusGameServices = NotConnected;
    }

    protected override void Start()
    {
        var client = Client;
        client.Initialize();
        client.SetDebugLogging(true);
        client.Activate();
        GameServicesConnetti(statusGameServices);
    }

    public bool LoadSave()
    {
        var record = Scene.Game.SaveStore.GetRecord(RecordId);
        if (record == null) return false;
        statusGameServices = SaveRead.Text(record["connesso"]);
        return true;
    }

    public SaveRecord Save() => new SaveRecord().Set("connesso", statusGameServices);

    /// <summary>Applies a choice: "Connesso" signs in, anything else signs out. The white label marks the choice.</summary>
    public void GameServicesConnetti(string cn)
    {
        if (cn == Connected)
        {
            if (txtConnetti != null) txtConnetti.Color = Color.White;
            if (txtDisconnetti != null) txtDisconnetti.Color = Color.Black;
            statusGameServices = Connected;
            Login();
        }
        else
        {
            if (txtConnetti != null) txtConnetti.Color = Color.Black;
            if (txtDisconnetti != null) txtDisconnetti.Color = Color.White;
            statusGameServices = NotConnected;
            Client.SignOut();
        }
    }

    public void Login()
    {
        var client = Client;
        if (client.IsSignedIn) return;
        onSignedIn ??= OnSignedIn;
        client.SignIn(onSignedIn);
    }

    // The points already earned reach the board at sign-in through the client (the desktop's brings its
    // board up to the saved total), so nothing is sent twice here.
    private void OnSignedIn(bool success)
    {
        if (success) statusGameServices = Connected;
    }

    public void AddScoreToLeaderboard(string leaderboardId, long score)
    {
        var client = Client;
        if (!client.IsSignedIn) return;
        onScoreReported ??= OnScoreReported;
        client.ReportScore(score, leaderboardId, onScoreReported);
    }

    private static void OnScoreReported(bool success) { }

    /// <summary>The day's counted daily result goes to the client's daily board ("daily-" + date online), signed in only.</summary>
    public void SubmitDailyResult(string date, long milliseconds)
    {
        var client = Client;
        if (!client.IsSignedIn) return;
        onScoreReported ??= OnScoreReported;
        client.ReportDailyResult(date, milliseconds, onScoreReported);
    }

    /// <summary>A finished timed run's points go to its pack's board, signed in only.</summary>
    public void SubmitChallengeResult(int pack, long points)
    {
        var client = Client;
        if (!client.IsSignedIn) return;
        onScoreReported ??= OnScoreReported;
        client.ReportChallengeResult(pack, points, onScoreReported);
    }

    /// <summary>A first completion of a level goes to the client as played, signed in only.</summary>
    public void SubmitLevelCompletion(int level, IReadOnlyList<string> answer, float seconds, bool hinted)
    {
        var client = Client;
        if (client.IsSignedIn) client.ReportLevelCompletion(level, answer, seconds, hinted);
    }

    public bool IssuesRuns => Client is { IsSignedIn: true, IssuesRuns: true };

    public void RequestRun(int pack, Action<ServerRun?> done)
    {
        var client = Client;
        if (client.IsSignedIn) client.StartRun(pack, done);
        else done(null);
    }

    public void SubmitRunAnswer(string runId, int quiz, IReadOnlyList<string> answer)
    {
        var client = Client;
        if (client.IsSignedIn) client.ReportRunAnswer(runId, quiz, answer);
    }

    public void RequestDailyRun(string date, Action<string?> done)
    {
        var client = Client;
        if (client.IsSignedIn) client.StartDailyRun(date, done);
        else done(null);
    }

    public void SubmitDailyAnswer(string runId, int quiz, IReadOnlyList<string>? answer, int hints, Action<long>? timed)
    {
        var client = Client;
        if (client.IsSignedIn) client.ReportDailyAnswer(runId, quiz, answer, hints, timed);
    }

    public void ShowLeaderboardsUI()
    {
        var client = Client;
        if (client.IsSignedIn) client.ShowLeaderboardUI();
        else Scene.Game.Popups.Show(PopupId.SignIn);
    }
}
