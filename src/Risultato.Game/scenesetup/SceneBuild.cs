using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Launch;
using Risultato.Game.Seams;

namespace Risultato.Game.SceneSetup;

/// <summary>Everything the scene builders share while the scene is being put together.</summary>
public sealed class SceneBuild
{
    public SceneBuild(Scene scene, SceneHosting services, FrontEnd platform, GameLaunchOptions options, ArtLibrary art)
    {
        Scene = scene;
        Hosting = services;
        FrontEnd = platform;
        Options = options;
        Art = art;
    }

    public Scene Scene { get; }
    public SceneHosting Hosting { get; }

    /// <summary>What the front end chose: assets, the player's files, the platform's services.</summary>
    public FrontEnd FrontEnd { get; }
    public GameLaunchOptions Options { get; }
    public ArtLibrary Art { get; }
    public IFontSet Fonts => Hosting.Fonts;
    public ILog Log => Hosting.Log;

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
