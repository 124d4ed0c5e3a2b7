using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Launch;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>Everything the scene builders share while the scene is being put together.</summary>
public sealed class SceneContext
{
    public SceneContext(Scene scene, SceneServices services, GamePlatformServices platform, GameLaunchOptions options, ArtLibrary art)
    {
        Scene = scene;
        Services = services;
        Platform = platform;
        Options = options;
        Art = art;
    }

    public Scene Scene { get; }
    public SceneServices Services { get; }

    /// <summary>What the front end chose: assets, the player's files, the platform's services.</summary>
    public GamePlatformServices Platform { get; }
    public GameLaunchOptions Options { get; }
    public ArtLibrary Art { get; }
    public IFontSet Fonts => Services.Fonts;
    public ILog Log => Services.Log;

    public GameObject Root { get; internal set; } = null!;
    public RectTransform CanvasRect { get; internal set; } = null!;
    public GameObject BackgroundLayer { get; internal set; } = null!;
    public GameObject ScreensLayer { get; internal set; } = null!;
    public GameObject TopBarLayer { get; internal set; } = null!;
    public GameObject HudLayer { get; internal set; } = null!;
    public GameObject PopupLayer { get; internal set; } = null!;
    public GameObject OverlayLayer { get; internal set; } = null!;
    public GameObject FxLayer { get; internal set; } = null!;
    public GameObject Controllers { get; internal set; } = null!;

    /// <summary>The screens' root objects, one per <see cref="ScreenId"/>.</summary>
    public Dictionary<ScreenId, GameObject> Screens { get; } = new();


    /// <summary>A new non-visual object under <see cref="Controllers"/>, in the order controllers are added.</summary>
    public GameObject NewController(string name) => Scene.CreateObject(name, Controllers, rect: false);
}
