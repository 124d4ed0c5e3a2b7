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
        Ui.AddImage(view.GameObject, null, Color.Clear, raycast: true);
        view.GameObject.AddComponent<RectMask>();
        var content = Ui.Rect(view.GameObject, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.viewport = view;
        scroll.content = content;
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 160f;
        return content;
    }
}
