/*
 * Creates the scene's central components and connects them to the parts that the screen builders
 * made. Build runs one Add method after another; each creates a component or asks the front end
 * for a service, fills its fields and stores it in a slot of ctx.Scene.Game, the state they share.
 * The sequence of calls is therefore part of the behaviour, and a new controller needs a
 * deliberate place in it. Only the game and interface controllers are returned, for the launch
 * options to drive.
 */
using Risultato.Engine;
using Risultato.Game.Display;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Popups;
using Risultato.Game.Save;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The central components, under the scene's Controllers object, in the order they must wake up: the
/// save store first, so everyone can register; the coin counter before the game controller, which
/// shows the coins at creation; then the game controller, the language and the game services, whose
/// records the save file lists first, before the platform's own (sound, adverts, the guide). Each part goes
/// into its game-context slot as it is made, before anything wakes.
/// </summary>
public static class ControllersBuilder
{
    /// <summary>The screens' and layers' parts the controllers are handed.</summary>
    public sealed record Inputs(
        List<PackInfo> Packs,
        BackgroundParts Background,
        HomeParts Home,
        PackListParts PackList,
        LevelListParts LevelList,
        GameScreenParts Play,
        TopBarParts TopBar,
        HudParts Hud,
        GameObject LanguageSelector,
        HouseAdOverlay AdvertOverlay,
        FxParts Fx);

    /// <summary>
    /// The screens, layers and HUD must already be built, as their parts arrive in the inputs and
    /// through the context.
    /// </summary>
    public static ControllerParts Build(SceneBuild ctx, Inputs parts)
    {
        AddSaveStore(ctx);
        AddCoinController(ctx, parts.Hud, parts.Fx);
        AddConfetti(ctx, parts.Fx);
        AddScreenAndPopupManagers(ctx);
        ctx.Scene.Game.Notice = parts.Fx.Notice;
        var game = AddGameController(ctx, parts);
        AddLocalization(ctx, parts.LanguageSelector);
        AddGameServices(ctx);
        AddSoundPlayer(ctx);
        // The theme is built from the scene's own art and handed over before the settings go into
        // their slot, so whoever reads the slot finds settings that already have a theme.
        var settings = ctx.NewController("PlayerSettings").AddComponent<Risultato.Game.Settings.PlayerSettings>();
        settings.UseTheme(new Risultato.Game.Settings.HighContrastTheme(ctx.Art));
        ctx.Scene.Game.Settings = settings;
        AddAdsAndPurchases(ctx, parts);
        var ui = AddUIController(ctx, parts);
        return new ControllerParts(game, ui);
    }

    private static void AddSaveStore(SceneBuild ctx)
    {
        ctx.Scene.Game.SaveStore = ctx.NewController("SaveStore").AddComponent<SaveStore>();
    }

    private static void AddCoinController(SceneBuild ctx, HudParts hud, FxParts fx)
    {
        var coins = ctx.NewController("CoinController").AddComponent<CoinController>();
        coins.coinsText = hud.CoinsText;
        // The icon and the coin template are both nullable in their records, so the controller can
        // receive null for either.
        coins.animateTo = hud.CoinsIcon;
        coins.animationContainer = fx.CoinFlights;
        coins.coinTemplate = fx.CoinTemplate;
        coins.animationDuration = 0.6f;
        coins.delayBetweenCoins = 0.08f;
        ctx.Scene.Game.Coins = coins;
    }

    private static void AddConfetti(SceneBuild ctx, FxParts fx)
    {
        // Unlike the other components made here, this one is added to the effects layer's own
        // origin object, not to a new controller object. The templates are copied into the
        // component's lists.
        var confetti = fx.ConfettiOrigin.AddComponent<Confetti2Cycler>();
        confetti.listOfEffects1.AddRange(fx.Confetti1);
        confetti.listOfEffects2.AddRange(fx.Confetti2);
        confetti.listOfEffects3.AddRange(fx.Confetti3);
        confetti.loopTimeLength = 5f;
        ctx.Scene.Game.Confetti = confetti;
    }

    private static void AddScreenAndPopupManagers(SceneBuild ctx)
    {
        var screens = ctx.NewController("ScreenManager").AddComponent<ScreenManager>();
        // Each id in ScreenId.All needs its screen in the context by now, so a new id also needs a
        // builder that registers its screen.
        foreach (var id in ScreenId.All) screens.AddScreen(id, ctx.Screens[id]);
        ctx.Scene.Game.Screens = screens;
        var popups = ctx.NewController("PopupManager").AddComponent<PopupManager>();
        popups.popupContainer = ctx.PopupLayer;
        ctx.Scene.Game.Popups = popups;
    }

    private static GameController AddGameController(SceneBuild ctx, Inputs parts)
    {
        var go = ctx.NewController("GameController");
        var controller = go.AddComponent<GameController>();
        var play = parts.Play;
        controller.letterWheel = play.Wheel;
        controller.selectedLetters = play.Expression;
        controller.resultNumber = play.Preview;
        controller.selectedHintLetters = play.HintLetters;
        controller.selectedHintContainer = play.HintContainer;
        controller.containerImgCircleTimer = play.RunGauge;
        controller.imgCircleTimer = play.RunGaugeFill;
        controller.txtSfida60 = play.RunLine;
        controller.txtBtnSfida = parts.Home.ChallengeCaption;
        controller.txtBtnSelectLevelSfida = parts.Home.ChallengePackCaption;
        controller.packInfos = parts.Packs;
        // Challenge lengths are matched to packs by index: entry 2 belongs to the third pack.
        // Reordering one list without the other would give packs the wrong time.
        controller.timerSfide = CatalogueAuthoring.TimerSfide();
        ctx.Scene.Game.Controller = controller;
        return controller;
    }

    private static void AddLocalization(SceneBuild ctx, GameObject languageSelector)
    {
        var manager = ctx.NewController("LocalizationManager").AddComponent<LocalizationManager>();
        manager.containerLanguage = languageSelector;
        // The device language comes from the launch options here, not from a query to the system.
        manager.deviceLanguage = ctx.Options.Lang;
        ctx.Scene.Game.Localization = manager;
    }

    private static void AddGameServices(SceneBuild ctx)
    {
        // The client is stored before the GameServices component is created, and the account is
        // taken from that same client, so both slots refer to one service.
        var client = ctx.FrontEnd.GameServicesClient(ctx);
        ctx.Scene.Game.GameServicesClient = client;
        ctx.Scene.Game.OnlineAccount = client.OnlineAccount;
        var services = ctx.NewController("GameServices").AddComponent<GameServices>();
        // One component fills both slots, so replacing it means setting both, or the leaderboard
        // and the other game services would come from different objects.
        ctx.Scene.Game.Leaderboard = services;
        ctx.Scene.Game.GameServices = services;
    }

    private static void AddSoundPlayer(SceneBuild ctx)
    {
        // The front end chooses the sound implementation, as it does for adverts, purchases and
        // the game-services client, which keeps platform choices out of this builder.
        ctx.Scene.Game.Sound = ctx.FrontEnd.Sound(ctx);
    }

    private static void AddAdsAndPurchases(SceneBuild ctx, Inputs parts)
    {
        var reward = parts.Hud.RewardAdButton;
        // The reward is read from the HUD button, so the amount is defined in one place. It is
        // passed as a plain number: a later change to the button's coinsToReward does not reach
        // these parts.
        var ads = ctx.FrontEnd.Ads(ctx, new AdvertParts(parts.AdvertOverlay, reward.coinsToReward));
        ctx.Scene.Game.Ads = ads;
        ctx.Scene.Game.Purchases = ctx.FrontEnd.Purchases(ctx);
    }

    private static UIController AddUIController(SceneBuild ctx, Inputs parts)
    {
        var ui = ctx.NewController("UIController").AddComponent<UIController>();
        var home = parts.Home;
        ui.gamePointsText = home.GamePoints;
        ui.gamePointsCaption = home.GamePointsCaption;
        ui.playButton = home.PlayButton;
        ui.playButtonText = home.PlayCaption;
        // The window backdrop uses this same Image as its source, so change the picture on it and
        // do not swap the Image for another.
        ui.backgroundImage = parts.Background.Picture;
        // The same picture the background starts with, kept so that the controller can return to
        // it after showing a pack's own.
        ui.mainBackgroundSprite = ctx.Art.HomeBackground;
        ui.packItemTemplate = parts.PackList.PackItem;
        ui.categoryItemUI = parts.PackList.CategoryItem;
        ui.packListContainer = parts.PackList.Container;
        ui.levelItemTemplate = parts.LevelList.LevelItem;
        ui.levelListContainer = parts.LevelList.Container;
        ui.coinsPerHintText = parts.Play.HintPrice;
        ui.topBarBackButton = parts.TopBar.BackButton;
        ui.topBarPackText = parts.TopBar.PackText;
        ui.topBarCategoryText = parts.TopBar.CategoryText;
        ui.topBarLevelText = parts.TopBar.LevelText;
        ctx.Scene.Game.ScreenController = ui;
        return ui;
    }
}
