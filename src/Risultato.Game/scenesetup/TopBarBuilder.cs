/*
 * Builds the strip along the top edge of the top bar layer, with a round back control at its left
 * and three captions sharing the middle. Everything starts at zero alpha with empty captions, and
 * the back control also starts non-interactable. Build returns the handles through which later
 * code can fill and reveal them.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Seams;

namespace Risultato.Game.SceneSetup;

/// <summary>The bar above the screens: the back control and the pack, category and level captions.</summary>
public static class TopBarBuilder
{
    public const float Height = 200f;
    private const float CaptionX = -25f, CaptionWidth = 440f;

    public static TopBarParts Build(SceneBuild ctx)
    {
        var bar = Ui.Rect(ctx.TopBarLayer, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Height));
        var art = ctx.Art;

        // The lambda looks up Screens at click time, so it need not be ready while the bar is
        // built.
        var back = Ui.Button(bar.GameObject, "BackButton", art.Circle, new Color(1, 1, 1, 0.95f), Vector2.Zero, new Vector2(130, 130),
            () => ctx.Scene.Game.Screens.Back());
        var backRt = back.RectTransform!;
        // Ui.Button anchors to the parent's centre; re-anchored to the left edge, the 130-wide
        // circle spans 40 to 170.
        backRt.AnchorMin = backRt.AnchorMax = new Vector2(0, 0.5f);
        backRt.AnchoredPosition = new Vector2(105, 0);
        Ui.Icon(back.GameObject, "Arrow", art.BackArrow, Ui.Ink, Vector2.Zero, 70);
        Hidden(back.GameObject);
        back.Interactable = false;

        // The captions keep clear of the back control on the left and of the coin counter on the right.
        var packText = Ui.Text(bar.GameObject, "PackName", "", 58, Color.White, new Vector2(CaptionX, 28), new Vector2(CaptionWidth, 76), bold: true);
        packText.BestFit = true;
        packText.MinSize = 30;
        packText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var categoryText = Ui.Text(bar.GameObject, "CategoryName", "", 42, Color.White, new Vector2(CaptionX, -40), new Vector2(CaptionWidth, 56), bold: true);
        categoryText.BestFit = true;
        categoryText.MinSize = 24;
        categoryText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // This box (-45 to 45) overlaps the pack (-10 to 66) and category (-68 to -12) boxes, so
        // showing all three would overprint text.
        var levelText = Ui.Text(bar.GameObject, "LevelCaption", "", 64, Color.White, new Vector2(CaptionX, 0), new Vector2(CaptionWidth, 90), bold: true);
        levelText.BestFit = true;
        levelText.MinSize = 30;
        levelText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        foreach (var t in new[] { packText, categoryText, levelText })
        {
            Hidden(t.GameObject);
            // Relies on the CanvasGroup that Hidden has just ensured.
            t.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        }

        return new TopBarParts(back.GameObject, packText, categoryText, levelText);
    }

    private static void Hidden(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
    }
}
