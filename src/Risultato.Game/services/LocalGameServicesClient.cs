using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.Services;

/// <summary>
/// The local game-services client: player profiles and a leaderboard kept in the
/// data directory, and the daily board beside them. Signing in with no remembered player asks for a name (popup "player_name"); the
/// leaderboard screen is the popup "leaderboard".
///
/// Lifecycle: Awake puts it in <see cref="GameContext.GameServicesClient"/> (it must be added before
/// <see cref="GameServices"/>, whose Start uses it) and reads the two files. Callbacks are never called
/// from inside the request: they are queued and delivered at the start of the next frame, on the game
/// thread, as a phone's client would.
/// </summary>
public sealed class LocalGameServicesClient : Component, IGameServicesClient, IUpdatable
{

    private readonly List<(Action<bool> callback, bool result)> pending = new();
    private readonly List<(Action<bool> callback, bool result)> delivering = new();
    private readonly List<Action<bool>> waitingForName = new();
    private PlayerProfile? profile;
    private LocalLeaderboard? leaderboard;
    private LocalDailyBoard? dailyBoard;
    private bool signedIn;
    private bool debugLogging;
    private string? nameAtStart;

    public PlayerProfile Profile => profile ??= PlayerProfile.Load(Scene.Game.Files, Scene.Log);
    public LocalLeaderboard Leaderboard => leaderboard ??= LocalLeaderboard.Load(Scene.Game.Files, Scene.Log);

    public LocalDailyBoard DailyBoard => dailyBoard ??= LocalDailyBoard.Load(Scene.Game.Files, Scene.Log);

    LocalLeaderboard? IGameServicesClient.LocalBoard => Leaderboard;

    LocalDailyBoard? IGameServicesClient.LocalDailyBoard => DailyBoard;

    public bool IsSignedIn => signedIn;

    /// <summary>The signed-in player's name, empty when signed out.</summary>
    public string PlayerName => signedIn ? Profile.Current : "";

    public void Initialize()
    {
        _ = Profile;
        _ = Leaderboard;
    }

    public void SetDebugLogging(bool on) => debugLogging = on;

    public void Activate() => Trace("active");

    public void SignIn(Action<bool> callback)
    {
        if (signedIn) { Deliver(callback, true); return; }
        if (Profile.Current.Length > 0)
        {
            signedIn = true;
            Trace("signed in as " + Profile.Current);
            CatchUpBoard();
            Deliver(callback, true);
            return;
        }
        waitingForName.Add(callback);
        if (waitingForName.Count > 1) return;
        if (nameAtStart != null)
        {
            // The command line's name takes the popup's place: the same path as a typed one.
            string given = nameAtStart;
            nameAtStart = null;
            OnNameEntered(false, new object?[] { given });
            return;
        }
        Scene.Game.Popups.Show(PopupId.PlayerName, new object?[] { Profile.Last }, OnNameEntered);
    }

    private void OnNameEntered(bool cancelled, object?[]? outData)
    {
        string? name = !cancelled && outData is { Length: > 0 } ? outData[0] as string : null;
        bool ok = name != null && Profile.SignIn(name);
        if (ok) { signedIn = true; Trace("signed in as " + name); CatchUpBoard(); }
        for (int i = 0; i < waitingForName.Count; i++) Deliver(waitingForName[i], ok);
        waitingForName.Clear();
    }

    /// <summary>The next sign-in that would ask for a name takes this one instead (the command line's --sign-in).</summary>
    public void PresetName(string name) => nameAtStart = name;

    public void SignOut()
    {
        if (signedIn) Trace("signed out");
        signedIn = false;
        Profile.SignOut();
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!signedIn || leaderboardId != LeaderboardIds.Main)
        {
            Deliver(callback, false);
            return;
        }
        var utc = DateTime.UnixEpoch.AddMilliseconds(Scene.Hosting.WallClockMilliseconds());
        bool ok = Leaderboard.Submit(Profile.Current, score, utc);
        Trace("score " + score + " for " + Profile.Current);
        Deliver(callback, ok);
    }

    /// <summary>The daily board keeps each profile's best of the date.</summary>
    public void ReportDailyResult(string date, long milliseconds, Action<bool> callback)
    {
        if (!signedIn)
        {
            Deliver(callback, false);
            return;
        }
        bool ok = DailyBoard.Submit(date, Profile.Current, milliseconds);
        Trace("daily " + date + " " + milliseconds + " ms for " + Profile.Current);
        Deliver(callback, ok);
    }

    /// <summary>
    /// At sign-in, a board behind the player's saved total is brought up to it: the save is written before the
    /// board, so a run killed between the two left the board one level behind. A board level with the save is left alone.
    /// </summary>
    private void CatchUpBoard()
    {
        long total = Scene.Game.Progress.GamePoints;
        string name = Profile.Current;
        if (total <= 0 || name.Length == 0 || (Leaderboard.BestOf(name)?.Score ?? 0) >= total) return;
        Leaderboard.Submit(name, total, DateTime.UnixEpoch.AddMilliseconds(Scene.Hosting.WallClockMilliseconds()));
        Trace("the board was behind the save: sent " + total + " for " + name);
    }

    public void ShowLeaderboardUI()
    {
        var ranked = Leaderboard.Ranked();
        string name = PlayerName;
        Scene.Game.Popups.Show(PopupId.Leaderboard, new object?[] { ranked, name, name.Length > 0 ? Leaderboard.RankOf(name) : 0 });
    }

    private void Deliver(Action<bool> callback, bool result) => pending.Add((callback, result));

    void IUpdatable.Update()
    {
        if (pending.Count == 0) return;
        // Callbacks may ask for more; those wait for the next frame.
        delivering.AddRange(pending);
        pending.Clear();
        for (int i = 0; i < delivering.Count; i++) delivering[i].callback(delivering[i].result);
        delivering.Clear();
    }

    private void Trace(string message)
    {
        if (debugLogging) Scene.Log.Debug("[LocalGameServicesClient] " + message);
    }
}
