using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Risultato.Engine;
using Risultato.Game;
using Risultato.Game.Platform;
using Risultato.Game.SceneSetup;

namespace Risultato.Bench.Baseline;

/// <summary>
/// The scene build cold, one builder at a time: walks the factory's steps in its own order through
/// reflection, timing each with the compilation it caused, then the activation (every Awake) and the
/// first frame. Only for finding the slow step; the factory itself stays the one way the game is built.
/// </summary>
public static class BuildSplit
{
    private static readonly string[] Steps =
    {
        "BuildBackground", "BuildHomeScreen", "BuildPackScreen", "BuildLevelScreen", "BuildGameScreen", "BuildTopBar",
        "BuildHud", "BuildPopups", "BuildServicesUi", "BuildLanguageSelector", "BuildAdsOverlay", "BuildFx",
        "AddSaveStore", "AddSoundPlayer", "AddAdsAndPurchases", "AddCoinController", "AddConfetti",
        "AddScreenAndPopupManagers", "AddLocalization", "AddGameController", "AddGameServices", "AddUIController", "AddDesktopExtras",
    };

    public static void Run(SceneServices services, Action<string, Action> step)
    {
        var f = typeof(GameSceneFactory);
        const BindingFlags any = BindingFlags.NonPublic | BindingFlags.Static;
        var scene = new Scene(services);
        scene.Register(new GameContext(scene));
        SceneContext ctx = null!;
        step("  context + art", () => ctx = new SceneContext(scene, services, new GameLaunchOptions { NoAds = true }, ArtCache.Get()));
        var root = scene.CreateObject("Canvas");
        root.SetActive(false);
        root.AddComponent<Canvas>().referenceResolution = new Vector2(GameInfo.CanvasWidth, GameInfo.CanvasHeight);
        Set(ctx, "Root", root);
        Set(ctx, "CanvasRect", root.RectTransform!);
        GameObject Layer(GameObject parent, string name)
        {
            var layer = scene.CreateObject(name, parent);
            layer.RectTransform!.Stretch();
            return layer;
        }
        Set(ctx, "BackgroundLayer", Layer(root, "Background"));
        var screens = Layer(root, "Screens");
        Set(ctx, "ScreensLayer", screens);
        foreach (var id in GameSceneFactory.ScreenIds)
        {
            var s = Layer(screens, "Screen_" + id);
            s.SetActive(id == "main");
            ctx.Screens[id] = s;
        }
        foreach (var name in new[] { "TopBar", "Hud", "Popups", "Overlay", "Fx" })
            Set(ctx, name == "TopBar" ? "TopBarLayer" : name == "Hud" ? "HudLayer" : name == "Popups" ? "PopupLayer" : name == "Overlay" ? "OverlayLayer" : "FxLayer", Layer(root, name));
        Set(ctx, "Controllers", scene.CreateObject("Controllers", root, rect: false));
        foreach (var name in Steps)
        {
            var m = f.GetMethod(name, any);
            if (m == null) continue;
            step("  " + name, () => m.Invoke(null, new object[] { ctx }));
        }
        step("  activate (Awake)", () => root.SetActive(true));
    }

    private static void Set(SceneContext ctx, string property, object value) =>
        typeof(SceneContext).GetProperty(property)!.SetValue(ctx, value);
}
