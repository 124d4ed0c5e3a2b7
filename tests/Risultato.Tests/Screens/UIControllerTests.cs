/*
 * Exercises the main menu, the category and level lists, the top bar and the back stack of the
 * built scene through ScreensRig. Each test creates its own rig, optionally with a last completed
 * level or a point total, and drives it by clicks, keys or direct calls to the UI controller. It
 * then reads the current screen, the label texts or the alpha of the top bar's parts. Screen
 * changes are animated, so the tests call Settle before they read an alpha.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;
using Xunit;

namespace Risultato.Tests.Screens;

public class UIControllerTests
{
    [Fact]
    public void FreshSaveInvitesToPlayLevelOne()
    {
        using var rig = new ScreensRig();
        Assert.Equal(rig.L("giocare") + " 1", rig.Ui.playButtonText!.Content);
    }

    [Fact]
    public void WithEverythingCompletedPlayDoesNothingButTheChallengeStillStarts()
    {
        int total;
        // The probe only supplies the level count and is disposed before the real rig starts with
        // that count as its last completed level.
        using (var probe = new ScreensRig()) total = probe.LevelCount;
        using var rig = new ScreensRig(lastCompleted: total);
        Assert.Equal(rig.L("nuovi livelli"), rig.Ui.playButtonText!.Content);

        rig.Host.Click(rig.Ui.playButton!);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);

        // The argument true asks for the timed challenge, which opens even though no level is left
        // to play.
        rig.Ui.OnMainScreenPlayClicked(true);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        Assert.Equal(StateGame.Sfida20x60s, rig.Game.StateGame);
    }

    [Fact]
    public void ChallengeInterstitialOnFirstAndFifthStart()
    {
        using var rig = new ScreensRig();
        var ads = new AlwaysAds();
        // The substitute has to be in place before the first start, or that start would be missing
        // from the counts.
        rig.Host.Scene.Game.Substitute(g => g.Ads = ads);
        for (int i = 0; i < 5; i++)
        {
            rig.Ui.OnMainScreenPlayClicked(true);
            rig.Host.Step();
        }
        Assert.Equal(new[] { 1, 2 }, ads.ShownAt);
        // Five starts lead to two requests, so the three starts in between ask for no
        // interstitial.
        Assert.Equal(2, ads.Requests);
    }

    [Fact]
    public void ChoosingACategoryWhosePictureIsShownKeepsTheFadeStill()
    {
        using var rig = new ScreensRig();
        var pack = rig.Packs[0];
        rig.Ui.OnCategorySelected(pack, 0);
        rig.Settle();
        var copy = rig.Ui.BackgroundCopy!;
        Assert.Same(pack.Background, copy.Sprite);
        // Once settled, a copy without a UIAnimation component has no fade running on it.
        Assert.Null(copy.GetComponent<UIAnimation>());

        // Another category index with the same pack means the same picture, so there is nothing to
        // fade to. The checks follow without settling, because a fade started here would still be
        // attached to the copy.
        rig.Ui.OnCategorySelected(pack, 1);
        Assert.Null(copy.GetComponent<UIAnimation>());
        Assert.Equal(Color.White, copy.Color);
    }

    [Fact]
    public void TopBarFollowsTheScreens()
    {
        using var rig = new ScreensRig();
        var ui = rig.Ui;
        rig.Screens.Show(ScreenId.Pack);
        rig.Settle();
        Assert.Equal(1f, ScreensRig.Alpha(ui.topBarBackButton!));

        ui.OnCategorySelected(rig.Packs[0], 0);
        rig.Settle();
        Assert.Equal(1f, ScreensRig.Alpha(ui.topBarPackText!.GameObject));
        Assert.Equal(1f, ScreensRig.Alpha(ui.topBarCategoryText!.GameObject));
        Assert.Equal(rig.L(rig.Packs[0].packName), ui.topBarPackText.Content);

        // Level indices start at 0 while the label counts from 1, so index 0 must read as level 1.
        ui.OnLevelSelected(0, null);
        rig.Settle();
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        Assert.Equal(0f, ScreensRig.Alpha(ui.topBarPackText.GameObject));
        Assert.Equal(0f, ScreensRig.Alpha(ui.topBarCategoryText.GameObject));
        Assert.Equal(1f, ScreensRig.Alpha(ui.topBarLevelText!.GameObject));
        Assert.Equal(rig.L("livello") + " 1", ui.topBarLevelText.Content);

        // Going back swaps the labels again: the pack and category return and the level number
        // fades out.
        rig.Screens.Back();
        rig.Settle();
        Assert.Equal(ScreenId.Level, rig.Screens.CurrentScreenId);
        Assert.Equal(1f, ScreensRig.Alpha(ui.topBarPackText.GameObject));
        Assert.Equal(0f, ScreensRig.Alpha(ui.topBarLevelText.GameObject));

        rig.Screens.Home();
        rig.Settle();
        Assert.Equal(0f, ScreensRig.Alpha(ui.topBarBackButton!));
    }

    [Fact]
    public void LanguageChangeOnHomeLeavesTheTopBarAlone()
    {
        using var rig = new ScreensRig();
        var ui = rig.Ui;
        // The marker text proves that the event rewrites the label; without it an ignored event
        // would pass too.
        ui.playButtonText!.Content = "stale";
        rig.Host.Scene.Game.RaiseLanguageChanged("");
        Assert.Equal(rig.L("giocare") + " 1", ui.playButtonText.Content);
        // No pack, category or level has been chosen on the home screen, so a refresh must leave
        // these three labels empty.
        Assert.Equal("", ui.topBarPackText!.Content);
        Assert.Equal("", ui.topBarCategoryText!.Content);
        Assert.Equal("", ui.topBarLevelText!.Content);
    }

    [Fact]
    public void PointsShowTheLanguagesGroupSeparators()
    {
        using var rig = new ScreensRig(lastCompleted: 1, points: 1234567);
        var culture = rig.Host.Scene.Game.Localization.Culture;
        Assert.Equal(1234567.ToString("n0", culture), rig.Ui.gamePointsText!.Content);
        // 1234567 has seven digits and takes two separators, 1|234|567, which makes nine
        // characters in whichever language the rig runs.
        Assert.Equal(7 + 2, rig.Ui.gamePointsText.Content.Length);
    }

    [Fact]
    public void BackStackReturnsWhereTheGameCameFrom()
    {
        using var rig = new ScreensRig();
        rig.Host.Click(rig.Ui.playButton!);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        rig.Settle();
        // The first level opens behind an interstitial: the back key is the advert's until it is closed.
        var ads = rig.Host.Scene.Part<Risultato.Game.Seams.HouseAdsService>()!;
        Assert.True(ads.IsShowingAd);
        // The advert can be closed only after its delay, so the clock has to pass it before Escape
        // is pressed.
        rig.Host.Advance(ads.interstitialCloseDelay);
        rig.Host.KeyDown(Key.Escape);
        Assert.False(ads.IsShowingAd);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        // With the advert gone the same key reaches the screens, and a game started from the main
        // screen returns there, not to the level list.
        rig.Host.KeyDown(Key.Escape);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);

        // The longer route stacks Pack, Level and Game, so three steps back visit Level, Pack and
        // Main in turn.
        rig.Screens.Show(ScreenId.Pack);
        rig.Ui.OnCategorySelected(rig.Packs[0], 0);
        rig.Ui.OnLevelSelected(0, null);
        rig.Screens.Back();
        Assert.Equal(ScreenId.Level, rig.Screens.CurrentScreenId);
        rig.Screens.Back();
        Assert.Equal(ScreenId.Pack, rig.Screens.CurrentScreenId);
        rig.Screens.Back();
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
        // Main is the bottom of the stack, so one more step back changes nothing.
        rig.Screens.Back();
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
    }

    [Fact]
    public void LeavingTheGameMidRunAbandonsTheChallenge()
    {
        using var rig = new ScreensRig();
        rig.Ui.OnMainScreenPlayClicked(true);
        rig.Host.Advance(2f);
        // The timer must be running here, otherwise finding it stopped after Back would prove
        // nothing.
        Assert.True(rig.Game.StartTimer);
        rig.Screens.Back();
        Assert.False(rig.Game.StartTimer);
        Assert.Equal(ScreenId.Main, rig.Screens.CurrentScreenId);
    }
}
