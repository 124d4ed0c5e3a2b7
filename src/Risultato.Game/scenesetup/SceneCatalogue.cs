using Risultato.Game.Game;

namespace Risultato.Game.SceneSetup;

/// <summary>The scene's one catalogue, built from the shipped level files the first time a builder asks.</summary>
public static class SceneCatalogue
{
    public static List<PackInfo> PackInfosOf(SceneContext ctx) =>
        ctx.Refs.PackInfos ??= CatalogueAuthoring.BuildPackInfos(CatalogueAuthoring.DefaultLevelsDirectory(), ctx.Log);
}
