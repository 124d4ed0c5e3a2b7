using System.Net;
using Risultato.Contract;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Server.Admin;
using Risultato.Tests.L10n;
using static Risultato.Tests.Online.OnlineRig;

namespace Risultato.Tests.Online;

/// <summary>
/// A player the operators hid, told so where they look: the leaderboard's own line and the settings' account
/// area say it, in the game's language, and the words go once the operators show the player again. The real
/// server on loopback; the operators act through its own command line on the same database.
/// </summary>
public sealed class HiddenPlayerTests : LoopbackGameTests
{
    private Task<int> Admin(params string[] args) =>
        AdminCli.RunAsync([.. args, "--data-dir", server.DataDirectory, "--operator", "Olga"], TextWriter.Null, TextWriter.Null);

    /// <summary>Waits (bounded) until the running service has taken the operators' change from its change log.</summary>
    private async Task RankAnswers(string id, HttpStatusCode status)
    {
        for (var waited = System.Diagnostics.Stopwatch.StartNew(); waited.Elapsed < TimeSpan.FromSeconds(20); await Task.Delay(50))
            if ((await server.Http.GetAsync(Routes.RankOf(Boards.Points, id))).StatusCode == status) return;
        Assert.Fail($"the rank route never answered {status}");
    }

    private static LeaderboardPopup OpenBoard(Risultato.Engine.HeadlessHost host)
    {
        host.Scene.Game.GameServicesClient.ShowLeaderboardUI();
        var popup = SceneProbe.All<LeaderboardPopup>(host.Scene).Single();
        Assert.True(popup.IsShowing);
        Answered(host);
        Assert.False(popup.IsLoading);
        return popup;
    }

    [Fact]
    public async Task AHiddenPlayerReadsItOnTheBoardAndInTheSettingsUntilShownAgain()
    {
        string id, hidden, state;
        using (var host = StartGame(dataDir, server.Url, signIn: "Ada"))
        {
            Drain(host);
            id = Client(host).Account!.Id!;
            var (answer, _) = Play(host, 1, 5f);
            host.Scene.Game.Leaderboard.SubmitLevelCompletion(1, answer, 5f, false);
            Drain(host);
            hidden = host.Scene.Game.Localization.GetLocalizedValue("nascosto dagli operatori");
            state = host.Scene.Game.Localization.GetLocalizedValue("nascosto testo");

            Assert.Equal(0, await Admin("hide", id, "--reason", "an offensive name"));
            await RankAnswers(id, HttpStatusCode.NotFound);

            // The next level's answer is paid and kept, and the answer says the player is hidden: the settings say it.
            (answer, _) = Play(host, 2, 5f);
            host.Scene.Game.Leaderboard.SubmitLevelCompletion(2, answer, 5f, false);
            Drain(host);
            host.Scene.Game.Popups.Show(PopupId.Settings);
            host.Advance(0.5f);
            var settings = SceneProbe.All<SettingsPopup>(host.Scene).Single();
            Assert.Equal(hidden, settings.txtOnlineMessage!.Content);
            settings.OnCloseClicked();
            host.Advance(0.5f);

            // So does the leaderboard, where the player's standing would be.
            var board = OpenBoard(host);
            Assert.Equal(hidden, board.txtOwnRank!.Content);
            Assert.True(board.txtState!.GameObject.ActiveInHierarchy);
            Assert.Equal(state, board.txtState.Content);
            board.OnClosePressed();
            host.Advance(0.5f);
        }

        // The next start knows it as soon as the settings open: they ask the server.
        using var again = StartGame(dataDir, server: null);
        Drain(again);
        again.Scene.Game.Popups.Show(PopupId.Settings);
        Answered(again);
        again.Advance(0.5f);
        var card = SceneProbe.All<SettingsPopup>(again.Scene).Single();
        Assert.Equal(hidden, card.txtOnlineMessage!.Content);
        card.OnCloseClicked();
        again.Advance(0.5f);

        // Shown again: the next board read finds the standing, and the words go from both places.
        Assert.Equal(0, await Admin("unhide", id, "--reason", "renamed instead"));
        await RankAnswers(id, HttpStatusCode.OK);
        var shown = OpenBoard(again);
        Assert.StartsWith("#1 of ", shown.txtOwnRank!.Content);
        Assert.False(shown.txtState!.GameObject.ActiveInHierarchy);
        shown.OnClosePressed();
        again.Advance(0.5f);
        again.Scene.Game.Popups.Show(PopupId.Settings);
        again.Advance(0.5f);
        Assert.Equal("", card.txtOnlineMessage.Content);
    }
}
