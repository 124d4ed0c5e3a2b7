using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Launch;
using Risultato.Game.Seams;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// Builds the one scene that holds every screen and component of the game. The scene is put together
/// under an inactive root: first the layers and screens, then each area's builder (in draw order),
/// then the central components in the order they must wake up, then what the command line asked for.
/// Each builder returns the parts it made and takes the parts it needs from the builders before it, so
/// the order below is the compiler's to check. Then the game context is sealed (a slot no builder filled
/// fails the build with its name), and turning the root on runs every Awake in hierarchy order; Start
/// follows before the first frame.
/// </summary>
public static class GameSceneFactory
{
    /// <summary>The game's scene on the platform the front end chose (<see cref="LocalFrontEnd"/> for the game's own).</summary>
    public static Scene Build(SceneHosting services, FrontEnd platform, GameLaunchOptions? options = null) =>
        BuildGame(services, platform, options).Scene;

    /// <summary>
    /// The game's scene and the parts its front end drives: the game controller, and the solver playing by
    /// itself when the options asked for it. <paramref name="steps"/> watches each step (the bench times them).
    /// </summary>
    public static BuiltGame BuildGame(SceneHosting services, FrontEnd platform, GameLaunchOptions? options = null, IBuildSteps? steps = null)
    {
        steps ??= IBuildSteps.Plain;
        var ctx = steps.Run("context, art, layers", () => CreateContext(services, platform, options ?? new GameLaunchOptions()));
        // Objects are drawn and updated in the order they were made, so the order of these steps is part of
        // the scene: the background first, then the screens, the top bar, the coin counter, the dialogs, the
        // advert card and the effects; then the controllers (the save store first, so everyone can register).
        var packs = steps.Run("catalogue", () => SceneCatalogue.Build(ctx));
        var background = steps.Run("background", () => BackgroundBuilder.Build(ctx, packs));
        var home = steps.Run("home screen", () => HomeScreenBuilder.Build(ctx));
        var packList = steps.Run("pack list", () => PackListBuilder.Build(ctx));
        var levelList = steps.Run("level list", () => LevelListBuilder.Build(ctx));
        var play = steps.Run("game screen", () => GameScreenBuilder.Build(ctx));
        var topBar = steps.Run("top bar", () => TopBarBuilder.Build(ctx));
        var hud = steps.Run("coin counter and home buttons", () => HudBuilder.Build(ctx, home));
        steps.Run("level complete popup", () => LevelCompletePopupBuilder.Build(ctx));
        steps.Run("ways and daily result popups", () => DailyPopupsBuilder.Build(ctx));
        steps.Run("coin popups", () => CoinPopupsBuilder.Build(ctx, hud));
        var settings = steps.Run("settings popup", () => SettingsPopupBuilder.Build(ctx));
        steps.Run("game services", () => GameServicesBuilder.Build(ctx, home, settings));
        steps.Run("your game screen", () => YourGameScreenBuilder.Build(ctx, home));
        var languages = steps.Run("language selector", () => LanguageSelectorBuilder.Build(ctx, home));
        var advertOverlay = steps.Run("advert overlay", () => AdsOverlayBuilder.Build(ctx));
        var fx = steps.Run("effects", () => FxBuilder.Build(ctx));
        var controllers = steps.Run("controllers", () => ControllersBuilder.Build(ctx,
            new ControllersBuilder.Inputs(packs, background, home, packList, levelList, play, topBar, hud, languages, advertOverlay, fx)));
        steps.Run("keyboard and guide", () => ctx.FrontEnd.KeyboardExtras?.Invoke(ctx, play, advertOverlay));
        steps.Run("control edges", () => ControlOutlines.AddAll(ctx.Root, ctx.Art));
        var launch = steps.Run("launch options", () => LaunchOptionsBuilder.Build(ctx, controllers));
        ctx.Scene.Game.Seal();
        steps.Run("activate (Awake)", () => ctx.Root.SetActive(true));
        return new BuiltGame(ctx.Scene, controllers.Game, launch.AutoPlayer);
    }

    /// <summary>A new scene with its inactive root, the layers and the four screens, ready for the builders.</summary>
    public static SceneBuild CreateContext(SceneHosting services, FrontEnd platform, GameLaunchOptions options)
    {
        var scene = new Scene(services);
        scene.Register(new GameContext(scene, platform.Assets, platform.Files));
        var ctx = new SceneBuild(scene, services, platform, options, platform.Art ?? Art.ArtLibrary.Create());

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

/// <summary>Watches the scene build one named step at a time (the bench's split times each); the game builds with <see cref="Plain"/>.</summary>
public interface IBuildSteps
{
    T Run<T>(string name, Func<T> step);

    void Run(string name, Action step) => Run(name, () => { step(); return true; });

    /// <summary>Runs each step as it comes.</summary>
    static readonly IBuildSteps Plain = new PlainSteps();

    private sealed class PlainSteps : IBuildSteps
    {
        public T Run<T>(string name, Func<T> step) => step();
    }
}
