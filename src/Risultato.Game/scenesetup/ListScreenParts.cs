using System.Numerics;
using Risultato.Engine;

namespace Risultato.Game.SceneSetup;

/// <summary>What the pack list and the level list share: the clipped scroll view under the top bar.</summary>
public static class ListScreenParts
{
    /// <summary>A clipped vertical scroll view under the top bar; returns its content, anchored at the top and as wide as the view.</summary>
    public static RectTransform ScrollList(SceneBuild ctx, GameObject screen, string name, out ScrollRect scroll)
    {
        var view = Ui.Rect(screen, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -TopBarBuilder.Height), new Vector2(0, -TopBarBuilder.Height));
        scroll = Ui.VerticalScroll(view, 100, out var content);
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return content;
    }
}
