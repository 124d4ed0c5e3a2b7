/*
 * Sets up the pack screen as a scrolling column of cards, with one template for a pack card and
 * another for a category row. The two meet in the card's Categories container, which PackItemUI
 * exposes as the parent for rows. Heights travel upwards: a row grows with its text, the
 * container's layout adds up the rows, the card's layout adds the header, and the content's fitter
 * follows the cards. Each of those layouts controls its children's height, so a break at one level
 * stops growth from reaching the scroll view. The pack screen has to be in ctx.Screens before
 * Build runs.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The pack list: a scroll view of pack cards, each with its category rows (both made from templates).</summary>
public static class PackListBuilder
{
    public static PackListParts Build(SceneBuild ctx)
    {
        var screen = ctx.Screens[ScreenId.Pack];
        var art = ctx.Art;
        var content = ListScreenParts.ScrollList(ctx, screen, "PackList", out var scroll);
        // ScrollList's fitter sizes the content to its preferred height, which this layout
        // supplies from the cards, their 44-unit gaps and the padding.
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(40, 40, 30, 60);
        vl.spacing = 44;
        vl.childControlHeight = true;
        vl.ChildForceExpandWidth = true;

        // A pack: a white card with a coloured header and its category rows.
        var packItem = new Template("PackItem", go => BuildPackItem(go, art));
        // A category row: a tinted badge with its state icon, the name and the level range.
        var categoryItem = new Template("CategoryItem", go => BuildCategoryItem(go, art));
        return new PackListParts(packItem, categoryItem, content, scroll);
    }

    private static void BuildPackItem(GameObject go, ArtLibrary art)
    {
        var pack = go.RectTransform!;
        // The 400 is only a starting height, since the list's layout controls it. With two rows at
        // 160 the container takes 160 + 18 + 160 = 338 and the card 130 + 22 + 338 + 28 = 518.
        pack.SizeDelta = new Vector2(1000, 400);
        Ui.AddImage(pack.GameObject, art.RoundedPanel, new Color(1, 1, 1, 0.94f));
        var packLayout = pack.GameObject.AddComponent<VerticalLayoutGroup>();
        // No padding at the sides or top, so the coloured header meets the card's edges; only the
        // foot keeps a margin.
        packLayout.padding = new RectOffset(0, 0, 0, 28);
        packLayout.spacing = 22;
        packLayout.childControlHeight = true;
        packLayout.ChildForceExpandWidth = true;
        var header = Ui.Rect(pack.GameObject, "Header", Vector2.Zero, new Vector2(1000, 130));
        var headerImage = Ui.AddImage(header.GameObject, art.RoundedPanel, Color.White);
        var packName = Ui.Text(header.GameObject, "PackName", "", 62, Color.White, Vector2.Zero, new Vector2(900, 110), bold: true);
        // The header gets its own GrowWithText, so a larger pack name pushes the categories down
        // instead of spilling over them.
        PopupParts.Grows(header.GameObject, packName).scaleWithText = true;
        var categories = Ui.Rect(pack.GameObject, "Categories", Vector2.Zero, new Vector2(1000, 10));
        var catLayout = categories.GameObject.AddComponent<VerticalLayoutGroup>();
        // The side padding leaves 1000 - 2 * 28 = 944 units, the width a category row is authored
        // at.
        catLayout.padding = new RectOffset(28, 28, 0, 0);
        catLayout.spacing = 18;
        catLayout.childControlHeight = true;
        catLayout.ChildForceExpandWidth = true;
        var packItem = pack.GameObject.AddComponent<PackItemUI>();
        packItem.displayNameText = packName;
        packItem.categoryListContainer = categories;
        // Only the header takes the pack's colour. Its name is white on an image that starts
        // white, so it cannot be read until the tint is applied.
        packItem.coloredGraphics.Add(headerImage);
    }

    private static void BuildCategoryItem(GameObject go, ArtLibrary art)
    {
        var row = go.RectTransform!;
        row.SizeDelta = new Vector2(944, 160);
        var rowImage = Ui.AddImage(row.GameObject, art.RoundedPanelSmall, new Color(0.96f, 0.97f, 0.98f, 1f), raycast: true);
        var rowButton = row.GameObject.AddComponent<Button>();
        rowButton.targetGraphic = rowImage;
        // Anchored to the full height of the left edge and 36 units shorter than the row, so it
        // follows the row as it grows: 124 units at the authored 160.
        var stripe = Ui.Rect(row.GameObject, "Stripe", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(18, -36));
        var stripeImage = Ui.AddImage(stripe.GameObject, ArtLibrary.WithBorderScale(art.Pill, 0.2f), Color.White);
        // Pinned to the middle of the right edge, so it stays centred in a taller row. Its left
        // side lies at 472 - 24 - 112 = 336 from the row's centre, clear of the text boxes, which
        // end at 300.
        var badge = Ui.Rect(row.GameObject, "Badge", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(112, 112));
        var badgeImage = Ui.AddImage(badge.GameObject, art.Circle, Color.White);
        var playIcon = Ui.Icon(badge.GameObject, "PlayIcon", art.Play, Color.White, new Vector2(6, 0), 60);
        var lockIcon = Ui.Icon(badge.GameObject, "LockIcon", art.Lock, Color.White, Vector2.Zero, 62);
        var doneIcon = Ui.Icon(badge.GameObject, "CompletedIcon", art.Check, Color.White, Vector2.Zero, 66);
        // This box spans -9 to 61 and the level range below spans -59 to -9, so they touch without
        // overlapping; moving or resizing one means adjusting the other.
        var catName = Ui.Text(row.GameObject, "CategoryName", "", 50, Ui.Ink, new Vector2(-60, 26), new Vector2(720, 70), bold: true, alignment: TextAnchor.MiddleLeft);
        catName.BestFit = true;
        catName.MinSize = 30;
        catName.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var levelRange = Ui.Text(row.GameObject, "NumberOfLevels", "", 36, Palette.SoftInk, new Vector2(-60, -34), new Vector2(720, 50), alignment: TextAnchor.MiddleLeft);
        levelRange.BestFit = true;
        levelRange.MinSize = 20;
        levelRange.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // A list item: taller with the text size, and taller still when its name takes two lines.
        PopupParts.Grows(row.GameObject, catName, levelRange).scaleWithText = true;
        var catItem = row.GameObject.AddComponent<CategoryItemUI>();
        catItem.uiButton = rowButton;
        catItem.categoryNameText = catName;
        catItem.numberOfLevelsText = levelRange;
        catItem.playIcon = playIcon.GameObject;
        catItem.lockedIcon = lockIcon.GameObject;
        catItem.completedIcon = doneIcon.GameObject;
        // The stripe and badge take the colour while the icons stay white, which is what makes
        // them stand out on the badge.
        catItem.coloredGraphics.Add(stripeImage);
        catItem.coloredGraphics.Add(badgeImage);
        ControlOutlines.AddAll(row.GameObject, art);
    }
}
