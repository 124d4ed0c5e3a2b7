using Risultato.Game.Game;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>The scene's one catalogue, built from the shipped level files the first time a builder asks.</summary>
public static class SceneCatalogue
{
    /// <summary>Where the level files are among the assets.</summary>
    public const string LevelsFolder = "levels";

    public static List<PackInfo> PackInfosOf(SceneContext ctx) =>
        ctx.Refs.PackInfos ??= CatalogueAuthoring.BuildPackInfos(ctx.Scene.Game.Assets, LevelsFolder, ctx.Log);
}
