/*
 * Covers the cards and home-screen controls whose content changes with time, adverts, language or
 * sign-in. The tests set a starting state through the rig's save, open a popup or wait out a
 * service's delay, and compare what is shown with the state behind it. Delays are read from the
 * services and popups where these expose them, so the waits follow the configured times.
 */
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.Screens;
using Risultato.Game.Services;
using Risultato.Tests.L10n;

namespace Risultato.Tests.Faults;

/// <summary>The advert card and the back key, the coin counter after play-next, the reward button, the sign-in's first score.</summary>
public class PopupFaultTests
{
    /// <summary>
    /// A countdown of 0 with adverts on makes the first play bring up an advert. The first Escape
    /// comes before the close delay has passed and must do nothing.
    /// </summary>
    [Fact]
    public void EscapeClosesAHouseAdvertOnlyOnceItCanBeClosedAndNeverGoesBehindIt()
    {
        using var rig = new FaultRig(ads: true, adCountdown: 0);
        rig.PressPlay();
        var ads = rig.Host.Scene.Part<HouseAdsService>()!;
        Assert.True(ads.IsShowingAd);

        rig.Host.KeyDown(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.True(ads.IsShowingAd);
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);

        rig.Host.Advance(ads.interstitialCloseDelay);
        rig.Host.KeyDown(Key.Escape);
        rig.Host.Advance(0.3f);
        Assert.False(ads.IsShowingAd);
        // The second Escape is used up by the advert: the game screen stays in front and the
        // application is not asked to quit.
        Assert.Equal(ScreenId.Game, rig.Screens.CurrentScreenId);
        Assert.False(rig.Host.Platform.QuitRequested);
    }

    [Fact]
    public void PlayNextBetweenThePrizeCoinsAndTheBonusCoinsLeavesTheCounterAtTheCoins()
    {
        // The last level of the first category (prize) with the preview off (bonus).
        using var rig = new FaultRig(lastCompleted: 0, preview: false);
        var category = rig.Game.packInfos[0].categoryInfos[0];
        // The first rig only serves to find this number. A save that stops one level short makes
        // the next solve complete the whole category.
        int lastOfCategory = category.LevelDatas[^1].GameLevelNumber;
        // Shuts the first host down before the second starts. The using declaration disposes the
        // rig again at the end of the test, so Dispose has to stand two calls.
        rig.Dispose();

        using var rig2 = new FaultRig(lastCompleted: lastOfCategory - 1, preview: false);
        rig2.StartLevel(lastOfCategory);
        rig2.DragAnswer();
        int coins = rig2.Game.Coins;
        // The rig starts with 100 coins and the preview-off bonus is 2, so anything above 102
        // proves that the category prize was paid as well. The balance is already final here; only
        // the counter on screen still has to catch up.
        Assert.True(coins > 102);
        var popup = rig2.LevelComplete;
        // Celebration, show, count-up, progress: then the prize coins fly.
        rig2.Host.Advance(0.6f + 3.5f + popup.animationTime + 0.25f + 0.55f + 0.55f + 0.05f);
        // Play-next interrupts the popup while its coin animation is under way. The 4 s afterwards
        // let any leftover counting run out, so a late step that set an outdated total would show.
        popup.OnPlayNextClicked();
        rig2.Host.Advance(4f);
        Assert.Equal(coins.ToString(), rig2.Get("CoinsText").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void WithAdvertsSwitchedOffTheRewardButtonIsNotShown()
    {
        using var rig = new FaultRig(ads: true);
        var ads = rig.Host.Scene.Part<HouseAdsService>()!;
        var button = SceneProbe.All<RewardAdButton>(rig.Host.Scene).Single();
        rig.Host.Advance(ads.rewardLoadDelay + 0.5f);
        // The button has to appear first, or its absence after the switch would prove nothing.
        Assert.True(button.GameObject.ActiveSelf);

        ads.SetAdsEnabled(false);
        rig.Host.AdvanceFrames(2);
        Assert.False(button.GameObject.ActiveSelf);
        Assert.Empty(rig.Host.Log.Errors);
    }

    /// <summary>
    /// One point takes the singular and two the plural. The expected nouns are English, so the test
    /// needs the rig to start in that language.
    /// </summary>
    [Theory]
    [InlineData(1, "point")]
    [InlineData(2, "points")]
    public void TheHomeScreensPointsAgreeWithTheirNoun(int points, string noun)
    {
        using var rig = new FaultRig(points: points);
        Assert.Equal(noun, rig.Get("PointsCaption").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TheHomeRowKeepsItsPlacesWhileTheAdvertButtonComesAndGoes()
    {
        using var rig = new FaultRig(ads: true);
        var settings = rig.Get("BtnSettings");
        var trophy = rig.Get("BtnLeaderboard");
        rig.Host.AdvanceFrames(3);
        var before = (rig.Host.ScreenPositionOf(settings), rig.Host.ScreenPositionOf(trophy));
        rig.Host.Advance(rig.Host.Scene.Part<HouseAdsService>()!.rewardLoadDelay + 0.5f);
        // Confirms that the advert button did come in between the two measurements; otherwise
        // equal positions would say nothing about the row.
        Assert.True(rig.Get("BtnRewardAd").ActiveSelf);
        Assert.Equal(before, (rig.Host.ScreenPositionOf(settings), rig.Host.ScreenPositionOf(trophy)));
    }

    /// <summary>
    /// The 321 points come from the save and no level is played, so the leaderboard can only have
    /// received them through signing in.
    /// </summary>
    [Fact]
    public void SigningInSubmitsThePointsAlreadyEarnedAndTheSettingsSayWhoIsSignedIn()
    {
        using var rig = new FaultRig(lastCompleted: 3, points: 321);
        var host = rig.Host;
        rig.Host.Scene.Game.Popups.Show(PopupId.Settings);
        host.Advance(0.4f);
        // The same text component is read before and after the sign-in, so the open settings card
        // must update it in place.
        var status = rig.Get("SignedInAs").GetComponent<Text>()!;
        Assert.Equal(rig.Host.Scene.Game.Localization.GetLocalizedValue("non connesso"), status.Content);

        host.Click(rig.Get("BtnConnetti"));
        host.Advance(0.4f);
        host.TypeText("Ada");
        host.KeyDown(Key.Enter);
        host.Advance(0.5f);

        var client = (LocalGameServicesClient)rig.Host.Scene.Game.GameServicesClient;
        Assert.True(client.IsSignedIn);
        Assert.Equal(321, client.Leaderboard.BestOf("Ada")!.Score);
        Assert.Equal(rig.Host.Scene.Game.Localization.GetLocalizedValue("connesso come") + " Ada", status.Content);
    }

    [Theory]
    [InlineData("Italiano", "cartella dei dati")]
    [InlineData("Inglese", "data folder")]
    [InlineData("Francese", "dossier de données")]
    [InlineData("Spagnolo", "carpeta de datos")]
    [InlineData("Tedesco", "Datenordner")]
    public void ThePrivacyButtonOpensACardThatNamesTheDataFolderAndTheServer(string language, string folderWords)
    {
        using var rig = new FaultRig();
        // The language is set before the popups open, so the card is filled in with the language
        // under test.
        rig.Host.Scene.Part<Risultato.Game.Localization.LocalizationManager>()!.SetLanguage(language);
        rig.Host.Scene.Game.Popups.Show(PopupId.Settings);
        rig.Host.Advance(0.4f);
        rig.Host.Click(rig.Get("BtnPrivacy"));
        rig.Host.Advance(0.4f);

        var card = SceneProbe.All<Risultato.Game.Popups.PrivacyPopup>(rig.Host.Scene).Single();
        Assert.True(card.IsShowing);
        // The text is shown on a card inside the game, and no web page is opened for it.
        Assert.Empty(rig.Host.Platform.OpenedUrls);
        string text = card.bodyText!.Content;
        Assert.Contains(folderWords, text);
        Assert.Contains(rig.Host.DataDirectory, text);
        // The folder words are fixed per language and prove the translation, the path must be this
        // host's real folder, and the server text is looked up by its key.
        Assert.Contains(rig.Host.Scene.Game.Localization.GetLocalizedValue("privacy server"), text);
    }
}
