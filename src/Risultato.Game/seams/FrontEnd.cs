using Risultato.Engine;
using Risultato.Game.SceneSetup;

namespace Risultato.Game.Seams;

/// <summary>
/// What the front end (the desktop program, the headless host of the tests, one day a phone or browser
/// build) hands the scene builder: where the shipped files come from, where the player's files live, and
/// the platform's services. Each service is made by a function that adds its component to the scene being
/// built (on a new object under the controllers, <see cref="SceneBuild.NewController"/>) and returns it;
/// the builder calls them in the order the save file lists their records. A front end that wants another
/// service takes a set and replaces one (<c>with { GameServicesClient = ... }</c>).
/// </summary>
public sealed record FrontEnd
{
    /// <summary>The level files and the language tables.</summary>
    public required IAssetSource Assets { get; init; }

    /// <summary>The save, the profiles, the leaderboards.</summary>
    public required IDataFileStore Files { get; init; }

    public required Func<SceneBuild, IGameServicesClient> GameServicesClient { get; init; }
    public required Func<SceneBuild, ISoundPlayer> Sound { get; init; }
    /// <summary>The adverts; a front end without any hands the no-ads service. Given the card the game shows house adverts in.</summary>
    public required Func<SceneBuild, AdvertParts, IAdsService> Ads { get; init; }
    public required Func<SceneBuild, IPurchasesService> Purchases { get; init; }

    /// <summary>
    /// The painted pictures, when the front end has them already (the desktop reads them from its start-up cache
    /// while the window opens; tests share one set); null paints them for this scene.
    /// </summary>
    public Art.ArtLibrary? Art { get; init; }

    /// <summary>The synthesised sounds, when the front end makes them itself (on a worker, shared by its scenes); null synthesises them per scene.</summary>
    public Lazy<IReadOnlyDictionary<string, AudioClip>>? Sounds { get; init; }

    /// <summary>Keyboard play on the wheel, keyboard navigation of the menus and the first level's guide; null leaves them out.</summary>
    public Action<SceneBuild, GameScreenParts, HouseAdOverlay>? KeyboardExtras { get; init; }
}
