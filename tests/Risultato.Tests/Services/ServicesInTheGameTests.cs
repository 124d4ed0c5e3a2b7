/*
 * Runs sign-in, name entry, score submission and the leaderboard popup end to end in the real
 * scene, with the local client storing its files in a temporary folder. SignInAs walks through the
 * settings card and the name popup as a player would, and most tests start from it or from its
 * first steps. Popups open and close over time, so each input is followed by an Advance before the
 * result is read. Progress is checked on the client, in the stored files and on the labels, and
 * one test restarts the scene on the same folder.
 */
using Risultato.Engine;
using Risultato.Files;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Screens;
using Risultato.Game.Services;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Services;

/// <summary>The sign-in, the name entry and the leaderboard in the real scene, on the desktop client.</summary>
public class ServicesInTheGameTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "risultato-services-" + Guid.NewGuid().ToString("N"));

    public ServicesInTheGameTests() => Directory.CreateDirectory(dataDir);

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private string ProfilePath => Path.Combine(dataDir, PlayerProfile.FileName);

    private static LocalGameServicesClient ClientOf(HeadlessHost host) => (LocalGameServicesClient)host.Scene.Game.GameServicesClient;

    /// <summary>
    /// Single throws unless the scene holds exactly one name popup.
    /// </summary>
    private static NameEntryPopup NamePopup(HeadlessHost host) => SceneProbe.All<NameEntryPopup>(host.Scene).Single();

    /// <summary>Opens the settings card, where the connect and disconnect controls are.</summary>
    internal static void OpenAccountControls(HeadlessHost host)
    {
        // Open already: one frame lets the row follow a sign-in or sign-out made from code.
        if (SceneProbe.Get(host.Scene, "AccountToggle").ActiveInHierarchy) { host.Step(); return; }
        // The card animates in, so its buttons are clicked only after this wait.
        host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(0.4f);
    }

    /// <summary>
    /// Needs a signed-out player, because the connect button is hidden once someone is signed in.
    /// It does not check the outcome, so a test can also pass a name that will be refused.
    /// </summary>
    private static void SignInAs(HeadlessHost host, string name)
    {
        OpenAccountControls(host);
        host.Click(SceneProbe.Get(host.Scene, "BtnConnetti"));
        host.Advance(0.4f);
        Assert.True(NamePopup(host).IsShowing);
        host.TypeText(name);
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
    }

    private static void CloseLevelCompleteAfterItsCountUp(HeadlessHost host)
    {
        // The popup counts the points up first; the wait covers that before it is closed.
        host.Advance(8f);
        var popup = SceneProbe.All<LevelCompletePopup>(host.Scene).Single();
        Assert.True(popup.IsShowing);
        popup.OnBackClicked();
        host.Advance(0.5f);
    }

    [Fact]
    public void ANameOutsideTheAllowedCharactersIsRefusedWithAMessageAndNothingIsWritten()
    {
        using var host = SceneProbe.Host("en", dataDir);
        host.Step();
        SignInAs(host, "bad/name!");
        var popup = NamePopup(host);
        Assert.True(popup.IsShowing);
        Assert.True(popup.Refused);
        Assert.Equal(host.Scene.Game.Localization.GetLocalizedValue("nome non valido"), popup.txtMessage!.Content);
        Assert.StartsWith("Invalid name", popup.txtMessage.Content);
        // A refused name must leave no trace: no profile file and no signed-in player.
        Assert.False(File.Exists(ProfilePath));
        Assert.False(ClientOf(host).IsSignedIn);

        // "bad/name!" has nine characters, and the refused text stays in the field, so nine
        // backspaces empty it for the next try.
        for (int i = 0; i < 9; i++) host.KeyDown(Key.Backspace);
        host.TypeText("Anna");
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);
        Assert.False(popup.IsShowing);
        Assert.True(ClientOf(host).IsSignedIn);
        Assert.Equal("Anna", ClientOf(host).PlayerName);
        Assert.True(File.Exists(ProfilePath));
        Assert.Equal("Connesso", host.Scene.Part<GameServices>()!.statusGameServices);
        // Signed in, the account row offers signing out and nothing else.
        OpenAccountControls(host);
        Assert.False(SceneProbe.Get(host.Scene, "BtnConnetti").ActiveInHierarchy);
        Assert.True(SceneProbe.Get(host.Scene, "BtnDisconnetti").ActiveInHierarchy);
    }

    [Fact]
    public void CancellingTheNameLeavesThePlayerSignedOutWithTheChoiceStillConnected()
    {
        using var host = SceneProbe.Host("en", dataDir);
        host.Step();
        OpenAccountControls(host);
        host.Click(SceneProbe.Get(host.Scene, "BtnConnetti"));
        host.Advance(0.4f);
        host.KeyDown(Key.Escape);
        host.Advance(0.5f);
        Assert.False(NamePopup(host).IsShowing);
        Assert.False(ClientOf(host).IsSignedIn);
        // Pressing the connect button already set the choice, and cancelling the name does not
        // take it back.
        Assert.Equal("Connesso", host.Scene.Part<GameServices>()!.statusGameServices);
        Assert.False(File.Exists(ProfilePath));
        // Still signed out, the row still offers signing in (the choice alone does not make the player signed in).
        Assert.True(SceneProbe.Get(host.Scene, "BtnConnetti").ActiveInHierarchy);
        Assert.False(SceneProbe.Get(host.Scene, "BtnDisconnetti").ActiveInHierarchy);
    }

    [Fact]
    public void TheLeaderboardButtonAsksASignedOutPlayerToSignIn()
    {
        using var host = SceneProbe.Host("it", dataDir);
        host.Step();
        host.Click(SceneProbe.Get(host.Scene, "BtnLeaderboard"));
        host.Advance(0.4f);
        var signIn = SceneProbe.All<SignInPopup>(host.Scene).Single();
        Assert.True(signIn.IsShowing);
        // The sign-in popup has to close and hand over to the name entry, so the wait after this
        // click covers both animations.
        host.Click(SceneProbe.Find(signIn.GameObject, "BtnSignIn")!);
        host.Advance(0.6f);
        Assert.False(signIn.IsShowing);
        Assert.True(NamePopup(host).IsShowing);
    }

    [Fact]
    public void SignedInPlayThenARestartFindsTheLastTotalAsThePlayersBest()
    {
        long lastTotal;
        // The block disposes the first host before the second one opens the same folder, as a real
        // restart would.
        using (var host = SceneProbe.Host("en", dataDir))
        {
            host.Step();
            SignInAs(host, "Anna");
            Assert.True(ClientOf(host).IsSignedIn);
            var game = host.Scene.Part<GameController>()!;

            for (int level = 1; level <= 2; level++)
            {
                game.StartLevel(level);
                host.Advance(3f);
                // Completes the level directly instead of solving it, since only the award and its
                // submission matter here.
                game.CompleteLevel(game.CurrentActiveLevel!);
                CloseLevelCompleteAfterItsCountUp(host);
                // The popup submits the whole total after the award, not the level's points.
                Assert.Equal(game.GamePoints, ClientOf(host).Leaderboard.BestOf("Anna")!.Score);
            }
            int afterLevels = game.GamePoints;
            Assert.True(afterLevels > 0);

            // The first level opened with an interstitial; close it as a player would (the countdown holds behind it).
            var ads = host.Scene.Part<Risultato.Game.Seams.HouseAdsService>()!;
            // The advert is closed through its own handler, and only if one is up.
            if (ads.IsShowingAd) ads.overlay!.OnCloseClicked();
            Assert.False(ads.IsShowingAd);
            // The mode is set before the run is started, so that the run is played as a timed
            // challenge.
            game.stateGame = StateGame.Sfida20x60s;
            game.PlayNextLevelSfida60();
            game.quizWinSfida = 3;   // three quizzes solved in the run
            // Runs past the time limit of the selected challenge by two seconds, so the run ends
            // by timeout.
            host.Advance(game.timerSfide[((IGameControl)game).IndexLevelSelectSfida] + 2f);
            Assert.False(game.startTimer);
            CloseLevelCompleteAfterItsCountUp(host);
            Assert.True(game.GamePoints > afterLevels);
            lastTotal = game.GamePoints;
            Assert.Equal(lastTotal, ClientOf(host).Leaderboard.BestOf("Anna")!.Score);
            // Two levels and one challenge make three submissions, one for each completed popup.
            Assert.Equal(3, ClientOf(host).Leaderboard.SubmissionCount);
        }

        using (var host = SceneProbe.Host("en", dataDir))
        {
            // A few frames are enough for the automatic sign-in, as no name has to be typed.
            host.AdvanceFrames(3);
            Assert.True(ClientOf(host).IsSignedIn);              // the remembered choice signs in without asking again
            Assert.False(NamePopup(host).IsShowing);
            Assert.Equal(lastTotal, host.Scene.Part<GameController>()!.GamePoints);
            Assert.Equal(lastTotal, ClientOf(host).Leaderboard.BestOf("Anna")!.Score);
            Assert.Equal(1, ClientOf(host).Leaderboard.RankOf("Anna"));
        }
    }

    [Fact]
    public void TheLeaderboardShowsTheTopTenInTheLanguagesNumberFormatAndThePlayersRank()
    {
        // The board is filled before the host exists, so the client finds these scores when it
        // loads.
        var board = LocalLeaderboard.Load(new DirectoryDataFileStore(dataDir, new MemoryLog()), new MemoryLog());
        // Scores run from 1000 for Player0 to 1000 + 11 * 1500 = 17500 for Player11, so the
        // highest number ranks first.
        for (int i = 0; i < 12; i++) board.Submit("Player" + i, 1000 + i * 1500, new DateTime(2025, 1, 1, 0, i, 0, DateTimeKind.Utc));
        // Player2 to Player11 have 4000 or more and Player1 has 2500, so 3000 puts Anna eleventh,
        // just outside the ten rows.
        board.Submit("Anna", 3000, new DateTime(2025, 1, 2, 0, 0, 0, DateTimeKind.Utc));

        using var host = SceneProbe.Host("de", dataDir);
        host.Step();
        SignInAs(host, "Anna");
        host.Scene.Part<GameServices>()!.ShowLeaderboardsUI();
        host.Advance(0.5f);
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        Assert.True(popup.IsShowing);
        Assert.Equal("Player11", popup.txtNames[0].Content);
        // German groups thousands with a point, so 17500 is shown as 17.500.
        Assert.Equal("17.500", popup.txtScores[0].Content);
        Assert.Equal("10", popup.txtRanks[9].Content);
        // Thirteen players are on the board, so no row may be hidden for lack of an entry.
        Assert.All(popup.imgRows, row => Assert.True(row.GameObject.ActiveSelf));
        // Her rank is not among the ten rows, so this separate line is where she can read it.
        Assert.Equal("Dein Platz: 11  (Anna, 3.000)", popup.txtOwnRank!.Content);
    }
}
