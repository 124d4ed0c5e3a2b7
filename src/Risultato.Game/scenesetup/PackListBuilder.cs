using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Platform;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The pack list: a scroll view of pack cards, each with its category rows (both made from templates).</summary>
public static class PackListBuilder
{
    public static void Build(SceneContext ctx)
    {
        var screen = ctx.Screens[ScreenId.Pack];
        var art = ctx.Art;
        var content = ListScreenParts.ScrollList(ctx, screen, "PackList", out var scroll);
        var vl = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(40, 40, 30, 60);
        vl.spacing = 44;
        vl.childControlHeight = true;
        vl.childForceExpandWidth = true;
        ctx.Refs.PackListContainer = content;
        ctx.Refs.PackScroll = scroll;

        // A pack: a white card with a coloured header and its category rows.
        ctx.Refs.PackItemTemplate = new Template("PackItem", go => BuildPackItem(go, art));
        // A category row: a tinted badge with its state icon, the name and the level range.
        ctx.Refs.CategoryItemTemplate = new Template("CategoryItem", go => BuildCategoryItem(go, art));
    }

    private static void BuildPackItem(GameObject go, ArtLibrary art)
    {
        var pack = go.RectTransform!;
        pack.sizeDelta = new Vector2(1000, 400);
        Ui.AddImage(pack.gameObject, art.RoundedPanel, new Color(1, 1, 1, 0.94f));
        var packLayout = pack.gameObject.AddComponent<VerticalLayoutGroup>();
        packLayout.padding = new RectOffset(0, 0, 0, 28);
        packLayout.spacing = 22;
        packLayout.childControlHeight = true;
        packLayout.childForceExpandWidth = true;
        var header = Ui.Rect(pack.gameObject, "Header", Vector2.Zero, new Vector2(1000, 130));
        var headerImage = Ui.AddImage(header.gameObject, art.RoundedPanel, Color.White);
        var packName = Ui.Text(header.gameObject, "PackName", "", 62, Color.White, Vector2.Zero, new Vector2(900, 110), bold: true);
        var categories = Ui.Rect(pack.gameObject, "Categories", Vector2.Zero, new Vector2(1000, 10));
        var catLayout = categories.gameObject.AddComponent<VerticalLayoutGroup>();
        catLayout.padding = new RectOffset(28, 28, 0, 0);
        catLayout.spacing = 18;
        catLayout.childControlHeight = true;
        catLayout.childForceExpandWidth = true;
        var packItem = pack.gameObject.AddComponent<PackItemUI>();
        packItem.displayNameText = packName;
        packItem.categoryListContainer = categories;
        packItem.coloredGraphics.Add(headerImage);
    }

    private static void BuildCategoryItem(GameObject go, ArtLibrary art)
    {
        var row = go.RectTransform!;
        row.sizeDelta = new Vector2(944, 160);
        var rowImage = Ui.AddImage(row.gameObject, art.RoundedPanelSmall, new Color(0.96f, 0.97f, 0.98f, 1f), raycast: true);
        var rowButton = row.gameObject.AddComponent<Button>();
        rowButton.targetGraphic = rowImage;
        var stripe = Ui.Rect(row.gameObject, "Stripe", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(18, -36));
        var stripeImage = Ui.AddImage(stripe.gameObject, ArtLibrary.WithBorderScale(art.Pill, 0.2f), Color.White);
        var badge = Ui.Rect(row.gameObject, "Badge", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(112, 112));
        var badgeImage = Ui.AddImage(badge.gameObject, art.Circle, Color.White);
        var playIcon = Ui.Icon(badge.gameObject, "PlayIcon", art.Play, Color.White, new Vector2(6, 0), 60);
        var lockIcon = Ui.Icon(badge.gameObject, "LockIcon", art.Lock, Color.White, Vector2.Zero, 62);
        var doneIcon = Ui.Icon(badge.gameObject, "CompletedIcon", art.Check, Color.White, Vector2.Zero, 66);
        var catName = Ui.Text(row.gameObject, "CategoryName", "", 50, Ui.Ink, new Vector2(-60, 26), new Vector2(720, 70), bold: true, alignment: TextAnchor.MiddleLeft);
        catName.bestFit = true;
        catName.minSize = 30;
        catName.horizontalOverflow = HorizontalWrapMode.Overflow;
        var levelRange = Ui.Text(row.gameObject, "NumberOfLevels", "", 36, Palette.SoftInk, new Vector2(-60, -34), new Vector2(720, 50), alignment: TextAnchor.MiddleLeft);
        levelRange.bestFit = true;
        levelRange.minSize = 20;
        levelRange.horizontalOverflow = HorizontalWrapMode.Overflow;
        var catItem = row.gameObject.AddComponent<CategoryItemUI>();
        catItem.uiButton = rowButton;
        catItem.categoryNameText = catName;
        catItem.numberOfLevelsText = levelRange;
        catItem.playIcon = playIcon.gameObject;
        catItem.lockedIcon = lockIcon.gameObject;
        catItem.completedIcon = doneIcon.gameObject;
        catItem.coloredGraphics.Add(stripeImage);
        catItem.coloredGraphics.Add(badgeImage);
    }
}
