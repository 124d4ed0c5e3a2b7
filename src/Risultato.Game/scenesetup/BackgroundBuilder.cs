using Risultato.Game.Game;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The full-screen background picture, the backdrop around the canvas, and each pack's own picture.</summary>
public static class BackgroundBuilder
{
    public static BackgroundParts Build(SceneBuild ctx, List<PackInfo> packs)
    {
        // Drawn first: the picture around the canvas when the window is wider or taller than 9:16.
        var backdrop = Ui.Rect(ctx.BackgroundLayer, "WindowBackdrop", Vector2.Zero, new Vector2(GameInfo.CanvasWidth, GameInfo.CanvasHeight));
        Ui.AddImage(backdrop.GameObject, ctx.Art.HomeBackground, Color.White).Type = ImageType.Simple;
        var windowBackdrop = backdrop.GameObject.AddComponent<WindowBackdrop>();

        var rt = Ui.Stretch(ctx.BackgroundLayer, "BackgroundImage");
        var image = Ui.AddImage(rt.GameObject, ctx.Art.HomeBackground, Color.White);
        image.Type = ImageType.Simple;
        windowBackdrop.source = image;
        // Each pack's picture is made when its screen first shows it, not with the scene.
        var art = ctx.Art;
        for (int i = 0; i < packs.Count; i++)
        {
            var pack = packs[i];
            int seed = 101 + i;
            pack.BackgroundSource = () => art.PackBackground(pack.color, pack.colorWheel, seed);
        }
        return new BackgroundParts(image);
    }
}
