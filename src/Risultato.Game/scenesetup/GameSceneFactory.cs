using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// Builds the one scene that holds every screen and component of the game. The scene is put together
/// under an inactive root: first the layers and screens, then each area's builder (in draw order),
/// then the central components in the order they must wake up, then what the command line asked for.
/// Then the game context is sealed (a slot no builder filled fails the build with its name), and turning the
/// root on runs every Awake in hierarchy order; Start follows before the first frame.
/// </summary>
public static class GameSceneFactory
{
    /// <summary>
    /// The builders in the order they run. Objects are drawn and updated in the order they were made,
    /// so the order is part of the scene: the background first, then the screens, the top bar, the
    /// coin counter, the dialogs, the advert card and the effects; then the controllers (the save
    /// store first, so everyone can register; see <see cref="ControllersBuilder"/>).
    /// </summary>
    public static readonly (string Name, Action<SceneContext> Build)[] Steps =
    {
        ("background", BackgroundBuilder.Build),
        ("home screen", HomeScreenBuilder.Build),
        ("pack list", PackListBuilder.Build),
        ("level list", LevelListBuilder.Build),
        ("game screen", GameScreenBuilder.Build),
        ("top bar", TopBarBuilder.Build),
        ("coin counter and home buttons", HudBuilder.Build),
        ("level complete popup", LevelCompletePopupBuilder.Build),
        ("ways and daily result popups", DailyPopupsBuilder.Build),
        ("coin popups", CoinPopupsBuilder.Build),
        ("settings popup", SettingsPopupBuilder.Build),
        ("game services", GameServicesBuilder.Build),
        ("your game screen", YourGameScreenBuilder.Build),
        ("language selector", LanguageSelectorBuilder.Build),
        ("advert overlay", AdsOverlayBuilder.Build),
        ("effects", FxBuilder.Build),
        ("controllers", ControllersBuilder.Build),
        ("keyboard and guide", ctx => ctx.Platform.KeyboardExtras?.Invoke(ctx)),
        ("launch options", LaunchOptionsBuilder.Build),
    };

    /// <summary>The game's scene on the platform the front end chose (<see cref="LocalPlatform"/> for the game's own).</summary>
    public static Scene Build(SceneServices services, GamePlatformServices platform, GameLaunchOptions? options = null) =>
        BuildGame(services, platform, options).Scene;

    /// <summary>The game's scene and the parts its front end drives: the game controller, and the solver playing by itself when the options asked for it.</summary>
    public static BuiltGame BuildGame(SceneServices services, GamePlatformServices platform, GameLaunchOptions? options = null)
    {
        var ctx = CreateContext(services, platform, options ?? new GameLaunchOptions());
        foreach (var (_, build) in Steps) build(ctx);
        ctx.Scene.Game.Seal();
        ctx.Root.SetActive(true);
        return new BuiltGame(ctx.Scene, ctx.Refs.GameController, ctx.Refs.AutoPlayer);
    }

    /// <summary>A new scene with its inactive root, the layers and the four screens, ready for the <see cref="Steps"/>.</summary>
    public static SceneContext CreateContext(SceneServices services, GamePlatformServices platform, GameLaunchOptions options)
    {
        var scene = new Scene(services);
        scene.Register(new GameContext(scene, platform.Assets, platform.Files));
        var ctx = new SceneContext(scene, services, platform, options, ArtCache.Get());

        var root = scene.CreateObject("Canvas");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(GameInfo.CanvasWidth, GameInfo.CanvasHeight);
        ctx.Root = root;
        ctx.CanvasRect = root.RectTransform!;

        ctx.BackgroundLayer = Layer(scene, root, "Background");
        ctx.ScreensLayer = Layer(scene, root, "Screens");
        foreach (var id in ScreenId.All)
        {
            var screen = Layer(scene, ctx.ScreensLayer, "Screen_" + id.Text);
            screen.SetActive(id == ScreenId.Main);
            ctx.Screens[id] = screen;
        }
        ctx.TopBarLayer = Layer(scene, root, "TopBar");
        ctx.HudLayer = Layer(scene, root, "Hud");
        ctx.PopupLayer = Layer(scene, root, "Popups");
        ctx.OverlayLayer = Layer(scene, root, "Overlay");
        ctx.FxLayer = Layer(scene, root, "Fx");
        ctx.Controllers = scene.CreateObject("Controllers", root, rect: false);
        return ctx;
    }

    private static GameObject Layer(Scene scene, GameObject parent, string name)
    {
        var layer = scene.CreateObject(name, parent);
        layer.RectTransform!.Stretch();
        return layer;
    }
}

/// <summary>A built scene and the parts its front end drives.</summary>
public sealed record BuiltGame(Scene Scene, Game.GameController Controller, AutoPlayer? AutoPlayer);
