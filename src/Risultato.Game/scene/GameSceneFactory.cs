using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// Builds the one scene that holds every screen and component of the game. The scene is put together
/// under an inactive root: first the layers and screens, then each area's builder (in draw order),
/// then the central components in the order they must wake up (the save store first, so everyone can
/// register; the coin counter before the game controller, which shows the coins at creation; the game
/// controller, the language manager and the game services before the platform's own records). Turning
/// the root on runs every Awake in hierarchy order; Start follows before the first frame.
/// Each area implements its own partial methods in its own file; one not yet written compiles away.
/// </summary>
public static partial class GameSceneFactory
{
    public static readonly string[] ScreenIds = { "main", "pack", "level", "game" };

    public static Scene Build(SceneServices services, GameLaunchOptions? options = null)
    {
        options ??= new GameLaunchOptions();
        var scene = new Scene(services);
        scene.Register(new GameContext(scene));
        var ctx = new SceneContext(scene, services, options, ArtCache.Get());

        var root = scene.CreateObject("Canvas");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(GameInfo.CanvasWidth, GameInfo.CanvasHeight);
        ctx.Root = root;
        ctx.CanvasRect = root.RectTransform!;

        ctx.BackgroundLayer = Layer(scene, root, "Background");
        ctx.ScreensLayer = Layer(scene, root, "Screens");
        foreach (var id in ScreenIds)
        {
            var screen = Layer(scene, ctx.ScreensLayer, "Screen_" + id);
            screen.SetActive(id == "main");
            ctx.Screens[id] = screen;
        }
        ctx.TopBarLayer = Layer(scene, root, "TopBar");
        ctx.HudLayer = Layer(scene, root, "Hud");
        ctx.PopupLayer = Layer(scene, root, "Popups");
        ctx.OverlayLayer = Layer(scene, root, "Overlay");
        ctx.FxLayer = Layer(scene, root, "Fx");
        ctx.Controllers = scene.CreateObject("Controllers", root, rect: false);

        BuildBackground(ctx);
        BuildHomeScreen(ctx);
        BuildPackScreen(ctx);
        BuildLevelScreen(ctx);
        BuildGameScreen(ctx);
        BuildTopBar(ctx);
        BuildHud(ctx);
        BuildPopups(ctx);
        BuildServicesUi(ctx);
        BuildLanguageSelector(ctx);
        BuildAdsOverlay(ctx);
        BuildFx(ctx);

        // The game's records register in this order (the save file lists them so): the controller's,
        // the language, the sign-in choice, then the platform's own (sound, adverts, the guide).
        AddSaveStore(ctx);
        AddCoinController(ctx);
        AddConfetti(ctx);
        AddScreenAndPopupManagers(ctx);
        AddGameController(ctx);
        AddLocalization(ctx);
        AddGameServices(ctx);
        AddSoundPlayer(ctx);
        AddAdsAndPurchases(ctx);
        AddUIController(ctx);
        AddDesktopExtras(ctx);

        root.SetActive(true);
        return scene;
    }

    private static GameObject Layer(Scene scene, GameObject parent, string name)
    {
        var layer = scene.CreateObject(name, parent);
        layer.RectTransform!.Stretch();
        return layer;
    }

    static partial void BuildBackground(SceneContext ctx);
    static partial void BuildHomeScreen(SceneContext ctx);
    static partial void BuildPackScreen(SceneContext ctx);
    static partial void BuildLevelScreen(SceneContext ctx);
    static partial void BuildGameScreen(SceneContext ctx);
    static partial void BuildTopBar(SceneContext ctx);
    static partial void BuildHud(SceneContext ctx);
    static partial void BuildPopups(SceneContext ctx);
    static partial void BuildServicesUi(SceneContext ctx);
    static partial void BuildLanguageSelector(SceneContext ctx);
    static partial void BuildAdsOverlay(SceneContext ctx);
    static partial void BuildFx(SceneContext ctx);

    static partial void AddSaveStore(SceneContext ctx);
    static partial void AddSoundPlayer(SceneContext ctx);
    static partial void AddAdsAndPurchases(SceneContext ctx);
    static partial void AddCoinController(SceneContext ctx);
    static partial void AddConfetti(SceneContext ctx);
    static partial void AddScreenAndPopupManagers(SceneContext ctx);
    static partial void AddLocalization(SceneContext ctx);
    static partial void AddGameController(SceneContext ctx);
    static partial void AddGameServices(SceneContext ctx);
    static partial void AddUIController(SceneContext ctx);
    static partial void AddDesktopExtras(SceneContext ctx);
}
