using Risultato.Game.Game;
using Risultato.Game.Seams;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The scene's one catalogue, built from the shipped level files once per scene: everyone who shows or plays
/// the packs is handed these very records (the game controller plays them, so pictures attached to a pack
/// are seen everywhere).
/// </summary>
public static class SceneCatalogue
{
    /// <summary>Where the level files are among the assets.</summary>
    public const string LevelsFolder = "levels";

    public static List<PackInfo> Build(SceneBuild ctx) =>
        CatalogueAuthoring.BuildPackInfos(ctx.Scene.Game.Assets, LevelsFolder, ctx.Log);
}
