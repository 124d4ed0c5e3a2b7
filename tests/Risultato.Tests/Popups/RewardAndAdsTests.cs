/*
 * Tests rewarded adverts, interstitials and the game clocks that must hold while something covers
 * the game. Each test builds its own rig and moves simulated time to just before and just after an
 * expected moment, so a limit is pinned from both sides. Rewarded adverts go from the home button
 * to the overlay, then to a granted popup, and finally to coins flying to the counter.
 * Interstitials use the same overlay but can be closed after a short wait.
 */
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.SceneSetup;
using Risultato.Game.Screens;

namespace Risultato.Tests.Popups;

public class RewardAndAdsTests
{
    /// <summary>
    /// Also works while the button is hidden, since the first test fetches it before any advert has
    /// loaded.
    /// </summary>
    private static RewardAdButton HomeRewardButton(PopupsRig rig) =>
        rig.Host.Scene.Find("Canvas/Screens/Screen_main/HomeButtonsRow/RewardAdSlot/BtnRewardAd")!.GetComponent<RewardAdButton>()!;

    [Fact]
    public void TheRewardButtonAppearsOnceTheAdvertLoadsAndAWatchedAdvertFliesFiveCoins()
    {
        using var rig = new PopupsRig();
        var button = HomeRewardButton(rig);
        Assert.False(button.GameObject.ActiveSelf);
        // The load is bracketed: nothing at 2.9 s, loaded by 3.1 s.
        rig.Host.Advance(2.9f);
        Assert.False(button.GameObject.ActiveSelf);
        rig.Host.Advance(0.2f);
        Assert.Equal(RewardAdState.Loaded, rig.Ads.RewardAdState);
        Assert.True(button.GameObject.ActiveSelf);

        // Coins are compared with this balance, so the test doesn't depend on what a new game
        // starts with.
        int before = rig.Game.Coins;
        button.button!.Press();
        Assert.True(rig.Overlay.IsShowing);
        Assert.True(rig.Overlay.IsRewarded);
        // The bar is bracketed like the load: no coins at 4.9 s, granted by 5.1 s.
        rig.Host.Advance(4.9f);
        Assert.Equal(before, rig.Game.Coins);
        rig.Host.Advance(0.2f);

        // Granted at the end of the bar: the coins are the controller's, the counter waits for the popup.
        Assert.False(rig.Overlay.IsShowing);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Equal(before + 25, rig.Game.Coins);
        Assert.True(rig.Popups.IsShowing(PopupId.RewardAdGranted));
        var popup = rig.Popup<RewardAdGrantedPopup>(PopupId.RewardAdGranted);
        Assert.Equal("x 25", popup.coinsRewardedText!.Content);
        // The balance has already risen by 25, but the label must still show the old number until
        // the coins land.
        Assert.Equal(before.ToString(), rig.CoinsLabel);

        rig.Host.Advance(0.4f);
        rig.Press(rig.Host.Scene.Find("Canvas/Popups/Popup_reward_ad_granted/BtnClaim")!.GetComponent<Button>()!);
        // Claiming closes the popup first. After 0.3 s all five coins are out of the pool and none
        // has returned; 1.2 s later the label has caught up.
        rig.Host.Advance(0.3f);
        Assert.Equal(5, rig.CoinsInFlight);
        rig.Host.Advance(1.2f);
        Assert.Equal((before + 25).ToString(), rig.CoinsLabel);

        // And it loads again a few seconds later.
        rig.Host.Advance(3.1f);
        Assert.True(button.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheRewardPopupClosedByTheBackKeyStillFliesTheCoins()
    {
        using var rig = new PopupsRig();
        // Opens the popup directly, with no advert behind it. The numbers add up as 100 + 25 =
        // 125, and the counter must finish on the last one.
        rig.Show(PopupId.RewardAdGranted, new object?[] { 25, 100, 125 });
        Assert.True(rig.Popups.HandleBackKey());
        rig.Host.Advance(0.3f);
        Assert.False(rig.Popups.IsShowing(PopupId.RewardAdGranted));
        Assert.Equal(5, rig.CoinsInFlight);
        rig.Host.Advance(1.2f);
        Assert.Equal("125", rig.CoinsLabel);
    }

    [Fact]
    public void ClosingTheRewardedAdvertEarlyGrantsNothing()
    {
        using var rig = new PopupsRig();
        rig.Host.Advance(3.1f);
        var button = HomeRewardButton(rig);
        int before = rig.Game.Coins;
        button.OnClick();
        // One second is well inside the bar of about five seconds, so this close counts as early.
        rig.Host.Advance(1f);
        rig.Press(rig.Overlay.closeButton!);
        // Runs past the moment the full bar would have ended, so a grant left pending after the
        // close would show up in the checks below.
        rig.Host.Advance(6f);
        Assert.False(rig.Overlay.IsShowing);
        Assert.Equal(before, rig.Game.Coins);
        Assert.False(rig.Popups.AnyPopupOpen);
    }

    [Fact]
    public void AClickWithNoAdvertLoadedHidesTheButtonAndLogs()
    {
        using var rig = new PopupsRig();
        var button = HomeRewardButton(rig);
        // Only one frame has run, so no advert is loaded and the button is hidden. Forcing it
        // visible sets up a click the player normally couldn't make.
        button.GameObject.SetActive(true);
        int before = rig.Game.Coins;
        button.OnClick();
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Contains("[RewardAdButton] The reward button was clicked but there is no ad loaded to show.", rig.Host.Log.Errors);
        Assert.Equal(before, rig.Game.Coins);
    }

    [Fact]
    public void InTestModeTheButtonShowsAtCreationAndAClickOpensTheRewardWithoutAnAdvert()
    {
        using var rig = new PopupsRig();
        var scene = rig.Host.Scene;
        var holder = scene.CreateObject("TestHolder", scene.Find("Canvas/Screens/Screen_main"));
        // The parent stays inactive while the component is added, so testMode and button are both
        // set before activation brings it to life.
        holder.SetActive(false);
        var go = scene.CreateObject("TestReward", holder);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        var reward = go.AddComponent<RewardAdButton>();
        reward.testMode = true;
        reward.button = b;
        holder.SetActive(true);
        Assert.True(go.ActiveSelf);

        int before = rig.Game.Coins;
        reward.OnClick();
        // The reward popup must open within the click itself; no time is advanced and the overlay
        // stays closed.
        Assert.False(rig.Overlay.IsShowing);
        Assert.True(rig.Popups.IsShowing(PopupId.RewardAdGranted));
        Assert.Equal(before + 25, rig.Game.Coins);
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterTwoSeconds()
    {
        using var rig = new PopupsRig();
        Assert.True(rig.Ads.ShowInterstitial());
        var overlay = rig.Overlay;
        Assert.True(overlay.IsShowing);
        Assert.False(overlay.IsRewarded);
        Assert.Equal("2", overlay.closeCountdownText!.Content);
        Assert.False(rig.Ads.ShowInterstitial()); // one at a time

        // With 0.1 s of the two seconds left the countdown still reads 1, so it rounds up, and a
        // press on the close button must do nothing.
        rig.Host.Advance(1.9f);
        Assert.Equal("1", overlay.closeCountdownText.Content);
        rig.Press(overlay.closeButton!);
        Assert.True(overlay.IsShowing);

        // Now 2.1 s in: the lock is over and the same press closes the card.
        rig.Host.Advance(0.2f);
        Assert.True(overlay.IsClosable);
        Assert.True(overlay.closeIcon!.ActiveSelf);
        rig.Press(overlay.closeButton!);
        Assert.False(overlay.IsShowing);
        // The second request was refused while the card was up, so it must not be counted.
        Assert.Equal(1, rig.Ads.InterstitialsShown);
    }

    [Fact]
    public void TheGamesTimeStandsStillBehindAnAdvert()
    {
        using var rig = new PopupsRig();
        var game = rig.Host.Scene.Part<Risultato.Game.Game.GameController>()!;
        game.stateGame = Risultato.Game.Game.StateGame.Livelli;
        game.StartLevel(1);                       // a first run's first level opens with an interstitial
        Assert.True(rig.Overlay.IsShowing);
        // Three seconds is also past the two-second close lock, so the press below is accepted.
        rig.Host.Advance(3f);
        Assert.Equal(0f, game.timer, 3);          // the stopwatch did not run behind the card
        rig.Press(rig.Overlay.closeButton!);
        Assert.False(rig.Overlay.IsShowing);

        rig.Host.Advance(1f);
        Assert.InRange(game.timer, 0.9f, 1.1f);
    }

    [Fact]
    public void TheStopwatchHoldsWhileTheGameSlidesInAndWhileAnyPopupCoversIt()
    {
        // Without adverts no interstitial opens at the level start, so only the slide and the
        // popups can hold the stopwatch. Zero coins make the hint unaffordable.
        using var rig = new PopupsRig(new Risultato.Game.Launch.GameLaunchOptions { NoAds = true }, "{\"save\":{\"coins\":0,\"preview_result\":true}}");
        var game = rig.Host.Scene.Part<Risultato.Game.Game.GameController>()!;
        var screens = rig.Host.Scene.Game.Screens;
        game.StartLevel(1);
        screens.Show(Risultato.Game.Seams.ScreenId.Game);
        Assert.True(screens.IsTransitioning);
        rig.Host.Advance(0.2f);
        Assert.Equal(0f, game.timer, 3);          // still sliding in: nothing to play yet
        // 1.25 s have passed in all while the timer reads about 1 s, so the slide accounts for
        // roughly the first quarter second.
        rig.Host.Advance(1.05f);
        Assert.InRange(game.timer, 0.95f, 1.05f);

        float before = game.timer;
        game.ShowHint();                          // no coins: "Not enough coins" opens over the game
        Assert.True(rig.Popups.IsShowing(Risultato.Game.Seams.PopupId.NotEnoughCoins));
        rig.Host.Advance(10f);
        Assert.Equal(before, game.timer, 3);
        // Opens a second popup while the first is still up. The stopwatch must stay held, and it
        // takes two Escapes to clear both.
        rig.Popups.Show(Risultato.Game.Seams.PopupId.Settings);
        rig.Host.Advance(5f);
        Assert.Equal(before, game.timer, 3);
        rig.Host.KeyDown(Risultato.Engine.Key.Escape);
        rig.Host.Advance(0.5f);
        rig.Host.KeyDown(Risultato.Engine.Key.Escape);
        rig.Host.Advance(0.5f);
        Assert.False(rig.Popups.AnyPopupOpen);
        rig.Host.Advance(1f);
        // The upper bound allows for the half second after the last Escape, part of which may
        // already run on the stopwatch: 1 s plus up to 0.5 s.
        Assert.InRange(game.timer, before + 0.9f, before + 1.5f);
    }

    [Fact]
    public void TheChallengeCountdownHoldsWhileAnAdvertCoversTheGame()
    {
        using var rig = new PopupsRig();
        var game = rig.Host.Scene.Part<Risultato.Game.Game.GameController>()!;
        game.stateGame = Risultato.Game.Game.StateGame.Sfida20x60s;
        game.PlayNextLevelSfida60();
        int seconds = game.countDownTimerSfida;
        // The countdown moves in whole seconds. Stopping at 2.5 s gives two ticks and keeps the
        // check half a second away from the next one.
        rig.Host.Advance(2.5f);
        Assert.Equal(seconds - 2, game.countDownTimerSfida);

        Assert.True(rig.Ads.ShowInterstitial());
        // Had the countdown run on, five more ticks would show here. Starting from 60, say, it
        // reads 58 before and after the advert, then 56 two seconds after closing.
        rig.Host.Advance(5f);
        Assert.Equal(seconds - 2, game.countDownTimerSfida);
        rig.Press(rig.Overlay.closeButton!);
        rig.Host.Advance(2f);
        Assert.Equal(seconds - 4, game.countDownTimerSfida);
    }

    [Fact]
    public void TheNoAdsOptionShowsNothingAndTheRewardNeverLoads()
    {
        using var rig = new PopupsRig(new GameLaunchOptions { NoAds = true });
        Assert.False(rig.Ads.ShowInterstitial());
        rig.Host.Advance(10f);
        Assert.Equal(RewardAdState.NotLoaded, rig.Ads.RewardAdState);
        Assert.False(HomeRewardButton(rig).GameObject.ActiveSelf);
        bool closed = false;
        // The close callback must run at once, as no time is advanced before the check. The grant
        // callback throws, so any reward would fail the test.
        rig.Ads.ShowRewardAd(() => closed = true, (_, _) => throw new InvalidOperationException("granted"));
        Assert.True(closed);
        Assert.False(rig.Overlay.IsShowing);
    }

    [Fact]
    public void TheAdvertsSwitchInTheSettingsTurnsThemOffAndIsSaved()
    {
        // The test picks the directory so that two rigs can share it. Given no saveJson the rig
        // writes no save, so the second one reads what the first left behind.
        string dir = Path.Combine(Path.GetTempPath(), "risultato-popups-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var rig = new PopupsRig(dataDirectory: dir))
            {
                rig.Show(PopupId.Settings);
                var settings = rig.Popup<SettingsPopup>(PopupId.Settings);
                Assert.True(settings.adsToggle!.IsOn);
                rig.Host.Click(settings.adsToggle.GameObject);
                Assert.False(rig.Ads.AdsEnabled);
                Assert.False(rig.Ads.ShowInterstitial());
                // The switch went off before the load of about three seconds was done, so an
                // advert already on its way must not end up loaded either.
                rig.Host.Advance(4f);
                Assert.NotEqual(RewardAdState.Loaded, rig.Ads.RewardAdState);
                // The scene is paused before the rig is disposed; the setting must be on disk by
                // the time the second rig starts.
                rig.Host.Scene.Pause(true);
            }
            using (var again = new PopupsRig(dataDirectory: dir))
            {
                Assert.False(again.Ads.AdsEnabled);
                Assert.False(again.Ads.ShowInterstitial());
            }
        }
        finally
        {
            // Both rigs are disposed before this runs, even when an assertion fails, so the game
            // is done with the directory.
            Directory.Delete(dir, recursive: true);
        }
    }
}
