/*
 * Tests the GameServices component against a scripted platform client, without the real game
 * scene. ServicesRig builds a minimal scene whose save store may hold a "game_services" record,
 * wires the component to the client, the popups and two labels, and runs the first frame.
 * ScriptedClient logs calls in order and holds back the sign-in callback until a test calls
 * Answer. This lets the tests look at the player's stored choice separately from whether the
 * client is really signed in.
 */
using System.Text.Json.Nodes;
using Risultato.Engine;
using Risultato.Game.Seams;
using Risultato.Game.Services;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Services;

/// <summary>A client that answers as told and remembers what it was asked.</summary>
internal sealed class ScriptedClient : IGameServicesClient
{
    /// <summary>
    /// Kept in call order, because the tests compare the whole start-up sequence and not just its
    /// contents.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(long Score, string Id)> Reports = new();
    public bool SignedIn;
    public bool SignInSucceeds = true;
    /// <summary>
    /// Holds only the latest callback; a second SignIn before Answer replaces the first.
    /// </summary>
    public Action<bool>? PendingSignIn;

    public void Initialize() => Calls.Add("initialize");
    public void SetDebugLogging(bool on) => Calls.Add("debug " + on);
    public void Activate() => Calls.Add("activate");
    public bool IsSignedIn => SignedIn;
    public void SignIn(Action<bool> callback) { Calls.Add("sign-in"); PendingSignIn = callback; }
    public void SignOut() { Calls.Add("sign-out"); SignedIn = false; }
    /// <summary>
    /// Unlike SignIn, this answers at once with success, so a report needs no Answer call.
    /// </summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> callback) { Reports.Add((score, leaderboardId)); callback(true); }
    public void ShowLeaderboardUI() => Calls.Add("show-leaderboard");

    /// <summary>Delivers the sign-in answer, as the platform would a frame later.</summary>
    public void Answer()
    {
        // The state is set before the callback runs, so code that reads IsSignedIn inside the
        // callback already sees the new value.
        if (SignInSucceeds) SignedIn = true;
        var callback = PendingSignIn;
        // Cleared before the call, so that a callback which signs in again does not have its new
        // request wiped out.
        PendingSignIn = null;
        callback?.Invoke(SignInSucceeds);
    }
}

internal sealed class ServicesRig : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ScriptedClient Client = new();
    public readonly RecordingPopupManager Popups = new();
    public GameServices Services = null!;
    public Text Connect = null!, Disconnect = null!;

    public ServicesRig(JsonObject? record = null, bool signedIn = false)
    {
        Client.SignedIn = signedIn;
        var store = new FixedSaveStore();
        // A null record leaves the store without the entry, which stands for a save that has never
        // held a choice.
        if (record != null) store.With("game_services", record);
        Host = new HeadlessHost(s =>
        {
            var scene = new Scene(s);
            var game = StandInGame.For(scene);
            game.SaveStore = store;
            game.GameServicesClient = Client;
            game.Popups = Popups;
            var root = scene.CreateObject("Root");
            // The root stays inactive while the labels and services are assigned, so the component
            // does not come alive with its references still null.
            root.SetActive(false);
            Connect = scene.CreateObject("Connect", root).AddComponent<Text>();
            Disconnect = scene.CreateObject("Disconnect", root).AddComponent<Text>();
            Services = scene.CreateObject("GameServices", root, rect: false).AddComponent<GameServices>();
            Services.txtConnetti = Connect;
            Services.txtDisconnetti = Disconnect;
            game.Leaderboard = Services;
            root.SetActive(true);
            return scene;
        });
        Host.Step();
    }

    public void Dispose() => Host.Dispose();
}

public class GameServicesTests
{
    /// <summary>
    /// Only the exact text "Connesso" counts as connected. A missing record, an empty one, the
    /// lower-case spelling and a number all fall back to "Non connesso".
    /// </summary>
    public static IEnumerable<object?[]> NotConnectedRecords => new[]
    {
        new object?[] { null },
        new object?[] { new JsonObject() },
        new object?[] { new JsonObject { ["connesso"] = "Non connesso" } },
        new object?[] { new JsonObject { ["connesso"] = "connesso" } },
        new object?[] { new JsonObject { ["connesso"] = 1 } },
    };

    [Theory]
    [MemberData(nameof(NotConnectedRecords))]
    public void WithoutAConnectedChoiceThePlayerIsSignedOutAndDisconnectIsWhite(JsonObject? record)
    {
        using var rig = new ServicesRig(record);
        Assert.Equal("Non connesso", rig.Services.statusGameServices);
        // The client is signed out even though it never was signed in, and only after it has been
        // initialized and activated.
        Assert.Equal(new[] { "initialize", "debug True", "activate", "sign-out" }, rig.Client.Calls);
        Assert.Equal(Color.White, rig.Disconnect.Color);
        Assert.Equal(Color.Black, rig.Connect.Color);
        Assert.Equal("Non connesso", rig.Services.Save().Entries.Single(e => e.Key == "connesso").Value.Text);
        Assert.Empty(rig.Host.Log.Errors);
    }

    [Fact]
    public void ARestoredConnectedChoiceSignsInAndAFailureKeepsTheChoice()
    {
        using var rig = new ServicesRig(new JsonObject { ["connesso"] = "Connesso" });
        Assert.Equal(new[] { "initialize", "debug True", "activate", "sign-in" }, rig.Client.Calls);
        Assert.Equal(Color.White, rig.Connect.Color);
        Assert.Equal(Color.Black, rig.Disconnect.Color);
        // Has to be set before Answer, which reads it to decide the outcome.
        rig.Client.SignInSucceeds = false;
        rig.Client.Answer();
        // The label and the saved choice follow what the player asked for, not whether the sign-in
        // worked.
        Assert.Equal("Connesso", rig.Services.statusGameServices);
        Assert.Equal(Color.White, rig.Connect.Color);
    }

    [Fact]
    public void ConnectWhileSignedInChangesTheLabelsAndChoiceButStartsNoSignIn()
    {
        using var rig = new ServicesRig();
        // Signs the client in behind the component's back, so the choice still reads "Non
        // connesso" when the player connects.
        rig.Client.SignedIn = true;
        rig.Client.Calls.Clear();
        rig.Services.GameServicesConnetti("Connesso");
        Assert.Empty(rig.Client.Calls);
        Assert.Equal("Connesso", rig.Services.statusGameServices);
        Assert.Equal(Color.White, rig.Connect.Color);
        Assert.Equal(Color.Black, rig.Disconnect.Color);

        // A text other than "Connesso" is taken as a request to disconnect, and the stored status
        // becomes "Non connesso" instead of the text passed in.
        rig.Services.GameServicesConnetti("anything");
        Assert.Equal(new[] { "sign-out" }, rig.Client.Calls);
        Assert.Equal("Non connesso", rig.Services.statusGameServices);
    }

    [Fact]
    public void ScoresAndTheLeaderboardNeedASignedInPlayer()
    {
        using var rig = new ServicesRig();
        rig.Host.Scene.Game.Leaderboard.AddScoreToLeaderboard(LeaderboardIds.Main, 120);
        Assert.Empty(rig.Client.Reports);
        rig.Services.ShowLeaderboardsUI();
        Assert.Equal(PopupId.SignIn, Assert.Single(rig.Popups.Requests).PopupId);
        Assert.Null(rig.Popups.Requests[0].InData);

        rig.Services.GameServicesConnetti("Connesso");
        // Connecting only leaves a request pending; the player counts as signed in once it is
        // answered.
        rig.Client.Answer();
        rig.Host.Scene.Game.Leaderboard.AddScoreToLeaderboard(LeaderboardIds.Main, 120);
        rig.Services.ShowLeaderboardsUI();
        // One report for two submissions: the score sent while signed out is dropped and not
        // queued for later.
        Assert.Equal(new[] { (120L, "leaderboard_leaderboards") }, rig.Client.Reports);
        Assert.Contains("show-leaderboard", rig.Client.Calls);
        // Still the single request from the signed-out attempt, so the second call opened the
        // leaderboard without a popup.
        Assert.Single(rig.Popups.Requests);
        Assert.Empty(rig.Host.Log.Errors);
    }
}
