using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Localization;
using Risultato.Game.Platform;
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
    public static void Build(SceneContext ctx)
    {
        AddSaveStore(ctx);
        AddCoinController(ctx);
        AddConfetti(ctx);
        AddScreenAndPopupManagers(ctx);
        AddGameController(ctx);
        AddLocalization(ctx);
        AddGameServices(ctx);
        AddSoundPlayer(ctx);
        ctx.Scene.Game.Settings = ctx.NewController("PlayerSettings").AddComponent<Risultato.Game.Settings.PlayerSettings>();
        AddAdsAndPurchases(ctx);
        AddUIController(ctx);
    }

    private static void AddSaveStore(SceneContext ctx)
    {
        ctx.Scene.Game.SaveStore = ctx.NewController("SaveStore").AddComponent<SaveStore>();
    }

    private static void AddCoinController(SceneContext ctx)
    {
        var coins = ctx.NewController("CoinController").AddComponent<CoinController>();
        coins.coinsText = ctx.Refs.CoinsText;
        coins.animateTo = ctx.Refs.CoinsIcon;
        coins.animationContainer = ctx.Refs.CoinFlightContainer;
        coins.coinTemplate = ctx.Refs.CoinTemplate;
        coins.animationDuration = 0.6f;
        coins.delayBetweenCoins = 0.08f;
        ctx.Scene.Game.Coins = coins;
    }

    private static void AddConfetti(SceneContext ctx)
    {
        var confetti = ctx.Refs.ConfettiOrigin.AddComponent<Confetti2Cycler>();
        confetti.listOfEffects1.AddRange(ctx.Refs.ConfettiLayer1);
        confetti.listOfEffects2.AddRange(ctx.Refs.ConfettiLayer2);
        confetti.listOfEffects3.AddRange(ctx.Refs.ConfettiLayer3);
        confetti.loopTimeLength = 5f;
        ctx.Scene.Game.Confetti = confetti;
    }

    private static void AddScreenAndPopupManagers(SceneContext ctx)
    {
        var screens = ctx.NewController("ScreenManager").AddComponent<ScreenManager>();
        foreach (var id in ScreenId.All) screens.AddScreen(id, ctx.Screens[id]);
        ctx.Scene.Game.Screens = screens;
        var popups = ctx.NewController("PopupManager").AddComponent<PopupManager>();
        popups.popupContainer = ctx.PopupLayer;
        ctx.Scene.Game.Popups = popups;
    }

    private static void AddGameController(SceneContext ctx)
    {
        var go = ctx.NewController("GameController");
        var controller = go.AddComponent<GameController>();
        var refs = ctx.Refs;
        controller.letterWheel = refs.LetterWheel;
        controller.selectedLetters = refs.SelectedLetters;
        controller.resultNumber = refs.ResultNumber;
        controller.selectedHintLetters = refs.SelectedHintLetters;
        controller.selectedHintContainer = refs.SelectedHintContainer;
        controller.containerImgCircleTimer = refs.ContainerImgCircleTimer;
        controller.imgCircleTimer = refs.ImgCircleTimer;
        controller.txtSfida60 = refs.TxtSfida60;
        controller.txtBtnSfida = refs.TxtBtnSfida;
        controller.txtBtnSelectLevelSfida = refs.TxtBtnSelectLevelSfida;
        controller.packInfos = SceneCatalogue.PackInfosOf(ctx);
        controller.timerSfide = CatalogueAuthoring.TimerSfide();
        ctx.Refs.GameController = controller;
        ctx.Scene.Game.Controller = controller;
    }

    private static void AddLocalization(SceneContext ctx)
    {
        var manager = ctx.NewController("LocalizationManager").AddComponent<LocalizationManager>();
        manager.containerLanguage = ctx.Refs.LanguageSelector;
        manager.deviceLanguage = ctx.Options.Lang;
        ctx.Scene.Game.Localization = manager;
    }

    private static void AddGameServices(SceneContext ctx)
    {
        var client = ctx.Platform.GameServicesClient(ctx);
        ctx.Scene.Game.GameServicesClient = client;
        ctx.Scene.Game.OnlineAccount = client.OnlineAccount;
        var services = ctx.NewController("GameServices").AddComponent<GameServices>();
        ctx.Scene.Game.Leaderboard = services;
        ctx.Scene.Game.GameServices = services;
    }

    private static void AddSoundPlayer(SceneContext ctx)
    {
        ctx.Scene.Game.Sound = ctx.Platform.Sound(ctx);
    }

    private static void AddAdsAndPurchases(SceneContext ctx)
    {
        var ads = ctx.Platform.Ads(ctx);
        ctx.Scene.Game.Ads = ads;
        ctx.Refs.RewardAdButton.adsService = ads;
        ctx.Scene.Game.Purchases = ctx.Platform.Purchases(ctx);
    }

    private static void AddUIController(SceneContext ctx)
    {
        var ui = ctx.NewController("UIController").AddComponent<UIController>();
        var r = ctx.Refs;
        ui.gamePointsText = r.GamePointsText;
        ui.gamePointsCaption = r.GamePointsCaption;
        ui.playButton = r.PlayButton;
        ui.playButtonText = r.PlayButtonText;
        ui.backgroundImage = r.BackgroundImage;
        ui.mainBackgroundSprite = ctx.Art.HomeBackground;
        ui.packItemTemplate = r.PackItemTemplate;
        ui.categoryItemUI = r.CategoryItemTemplate;
        ui.packListContainer = r.PackListContainer;
        ui.levelItemTemplate = r.LevelItemTemplate;
        ui.levelListContainer = r.LevelListContainer;
        ui.coinsPerHintText = r.CoinsPerHintText;
        ui.topBarBackButton = r.TopBarBackButton;
        ui.topBarPackText = r.TopBarPackText;
        ui.topBarCategoryText = r.TopBarCategoryText;
        ui.topBarLevelText = r.TopBarLevelText;
        ui.noticeBar = r.NoticeBar;
        ctx.Scene.Game.ScreenController = ui;
        ctx.Refs.UIController = ui;
    }
}
