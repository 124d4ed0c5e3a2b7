using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Platform;

namespace Risultato.Game.SceneSetup;

/// <summary>The bar above the screens: the back control and the pack, category and level captions.</summary>
public static class TopBarBuilder
{
    public const float Height = 200f;
    private const float CaptionX = -25f, CaptionWidth = 440f;

    public static void Build(SceneContext ctx)
    {
        var bar = Ui.Rect(ctx.TopBarLayer, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Height));
        var art = ctx.Art;

        var back = Ui.Button(bar.gameObject, "BackButton", art.Circle, new Color(1, 1, 1, 0.95f), Vector2.Zero, new Vector2(130, 130),
            () => ctx.Scene.Game.Screens.Back());
        var backRt = back.rectTransform!;
        backRt.anchorMin = backRt.anchorMax = new Vector2(0, 0.5f);
        backRt.anchoredPosition = new Vector2(105, 0);
        Ui.Icon(back.gameObject, "Arrow", art.BackArrow, Ui.Ink, Vector2.Zero, 70);
        Hidden(back.gameObject);
        back.interactable = false;

        // The captions keep clear of the back control on the left and of the coin counter on the right.
        var packText = Ui.Text(bar.gameObject, "PackName", "", 58, Color.White, new Vector2(CaptionX, 28), new Vector2(CaptionWidth, 76), bold: true);
        packText.bestFit = true;
        packText.minSize = 30;
        packText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var categoryText = Ui.Text(bar.gameObject, "CategoryName", "", 42, new Color(1, 1, 1, 0.9f), new Vector2(CaptionX, -40), new Vector2(CaptionWidth, 56));
        categoryText.bestFit = true;
        categoryText.minSize = 24;
        categoryText.horizontalOverflow = HorizontalWrapMode.Overflow;
        var levelText = Ui.Text(bar.gameObject, "LevelCaption", "", 64, Color.White, new Vector2(CaptionX, 0), new Vector2(CaptionWidth, 90), bold: true);
        levelText.bestFit = true;
        levelText.minSize = 30;
        levelText.horizontalOverflow = HorizontalWrapMode.Overflow;
        foreach (var t in new[] { packText, categoryText, levelText })
        {
            Hidden(t.gameObject);
            t.GetComponent<CanvasGroup>()!.blocksRaycasts = false;
        }

        ctx.Refs.TopBarBackButton = back.gameObject;
        ctx.Refs.TopBarPackText = packText;
        ctx.Refs.TopBarCategoryText = categoryText;
        ctx.Refs.TopBarLevelText = levelText;
    }

    private static void Hidden(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
    }
}
