/*
 * Builds the background, the home, pack and level screens and the top bar, then adds the managers
 * and the UIController that work on them. The Build methods lay out objects under the layers and
 * screens in the context and record in ctx.Refs what others need; AddUIController copies those
 * references, so it has to come after them. The pack and level screens hold only an empty scroll
 * list and inactive item templates, not finished rows. Click handlers look up their target when
 * pressed, so buttons can be built before the managers exist.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.UIKit;

namespace Risultato.Game.SceneSetup;

// The background, the home, pack and level screens, the top bar, and the managers that move between them.
public static partial class GameSceneFactory
{
    /// <summary>
    /// Used both as the bar's height and as the top inset of the scroll lists, so a change here
    /// moves the two together.
    /// </summary>
    private const float TopBarHeight = 200f;
    /// <summary>
    /// The captions run from 245 left of the centre to 195 right of it. The coin counter begins 318
    /// from the right edge (28 margin plus 290 width), so they stay apart while the canvas is wider
    /// than 1026.
    /// </summary>
    private const float CaptionX = -25f, CaptionWidth = 440f;
    /// <summary>
    /// Links the level item to its pulse animations; both sides must carry the same id.
    /// </summary>
    private const string CurrentLevelAnimationId = "current_level";


    static partial void BuildBackground(SceneContext ctx)
    {
        // Drawn first: the picture around the canvas when the window is wider or taller than 9:16.
        var backdrop = Ui.Rect(ctx.BackgroundLayer, "WindowBackdrop", Vector2.Zero, new Vector2(GameInfo.CanvasWidth, GameInfo.CanvasHeight));
        Ui.AddImage(backdrop.gameObject, ctx.Art.HomeBackground, Color.White).type = ImageType.Simple;
        var windowBackdrop = backdrop.gameObject.AddComponent<WindowBackdrop>();

        var rt = Ui.Stretch(ctx.BackgroundLayer, "BackgroundImage");
        var image = Ui.AddImage(rt.gameObject, ctx.Art.HomeBackground, Color.White);
        image.type = ImageType.Simple;
        ctx.Refs.BackgroundImage = image;
        // The backdrop is given the image component itself rather than a sprite, so it has access
        // to whatever picture that image currently holds.
        windowBackdrop.source = image;
        var packs = SceneCatalogue.PackInfosOf(ctx);
        // Writes a picture into each pack's own info object. The last argument differs by pack:
        // 101 for the first, 102 for the second.
        for (int i = 0; i < packs.Count; i++)
            packs[i].background = ctx.Art.PackBackground(packs[i].color, packs[i].colorWheel, 101 + i);
    }

    static partial void BuildHomeScreen(SceneContext ctx)
    {
        var screen = ctx.Screens["main"];
        var art = ctx.Art;

        var glow = Ui.Image(screen, "TitleGlow", art.SoftGlow, new Color(1, 1, 1, 0.55f), new Vector2(0, 600), new Vector2(980, 420));
        glow.type = ImageType.Simple;
        // Added before the title so that it lies behind it, 6 to the right and 8 lower.
        Ui.Text(screen, "TitleShadow", "Risultato", 170, new Color(0, 0, 0, 0.28f), new Vector2(6, 592), new Vector2(1000, 230), bold: true);
        Ui.Text(screen, "Title", "Risultato", 170, Color.White, new Vector2(0, 600), new Vector2(1000, 230), bold: true);

        // Points: a white pill with a trophy, the total and its caption.
        var points = Ui.Image(screen, "Points", Pill(art, 120), new Color(1, 1, 1, 0.92f), new Vector2(0, 400), new Vector2(560, 120));
        Ui.Icon(points.gameObject, "Trophy", art.Trophy, Palette.Orange, new Vector2(-200, 0), 80);
        var pointsText = Ui.Text(points.gameObject, "GamePoints", "0", 60, Ui.Ink, new Vector2(10, 0), new Vector2(260, 100), bold: true);
        // Large totals shrink from 60 down to 30 rather than spill out of the box.
        pointsText.bestFit = true;
        pointsText.minSize = 30;
        var pointsCaption = Ui.Text(points.gameObject, "PointsCaption", "", 36, Palette.SoftInk, new Vector2(200, 0), new Vector2(150, 100));
        // The caption is a label apart from the number, so the total can be rewritten without
        // touching the translated word.
        Localize(pointsCaption, "punti");
        ctx.Refs.GamePointsText = pointsText;

        // The controller is looked up at the moment of the press because it is added in a later
        // step. If there is none, the press does nothing.
        var play = HomeButton(ctx, screen, "PlayButton", Palette.Green, new Vector2(0, 130), 180, art.Play, 68,
            () => UIController.In(ctx.Scene)?.OnMainScreenPlayClicked(false));
        ctx.Refs.PlayButton = play.gameObject;
        // The play caption gets no LocalizedText; it is recorded so that UIController can set it.
        ctx.Refs.PlayButtonText = Ui.CaptionOf(play);

        // Takes the same route as the play button, but passes true to ask for the challenge.
        var challenge = HomeButton(ctx, screen, "ChallengeButton", Palette.Orange, new Vector2(0, -80), 150, art.Timer, 56,
            () => UIController.In(ctx.Scene)?.OnMainScreenPlayClicked(true));
        ctx.Refs.TxtBtnSfida = Ui.CaptionOf(challenge);

        // The empty caption still creates a label, which is recorded below so its text can be set
        // later.
        var selector = Ui.Button(screen, "ChallengePackButton", Pill(art, 100), new Color(1, 1, 1, 0.92f), new Vector2(0, -235), new Vector2(560, 100),
            () => ctx.Scene.Game.Controller?.LevelSelectSfida(), "", 42, Palette.Orange);
        ctx.Refs.TxtBtnSelectLevelSfida = Ui.CaptionOf(selector);

        var levels = HomeButton(ctx, screen, "LevelsButton", Palette.Blue, new Vector2(0, -400), 140, art.Star, 56,
            () => ctx.Scene.Game.Screens.Show("pack"));
        // This caption is fixed, so a key is enough and no reference is recorded.
        Localize(Ui.CaptionOf(levels)!, "livelli");

        var buttonsRow = Ui.Rect(screen, "HomeButtonsRow", new Vector2(0, -600), new Vector2(1000, 150));
        var hl = buttonsRow.gameObject.AddComponent<HorizontalLayoutGroup>();
        hl.spacing = 40;
        hl.childAlignment = TextAnchor.MiddleCenter;
        // BuildHud adds its round buttons to this row. It has to be recorded before BuildHud runs,
        // or that method makes a row of its own.
        ctx.Refs.HomeButtonsRow = buttonsRow.gameObject;

        // Only the empty row is made and recorded here.
        var languageRow = Ui.Rect(screen, "HomeLanguageRow", new Vector2(0, -790), new Vector2(1040, 130));
        ctx.Refs.HomeLanguageRow = languageRow.gameObject;
    }

    /// <summary>
    /// Prepares an empty list plus two templates, a pack card and a category row. A card has its
    /// own Categories container for its rows, so the layout is a list of lists.
    /// </summary>
    static partial void BuildPackScreen(SceneContext ctx)
    {
        var screen = ctx.Screens["pack"];
        var art = ctx.Art;
        var content = ScrollList(ctx, screen, "PackList", out var scroll);
        var vl = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(40, 40, 30, 60);
        vl.spacing = 44;
        // The layout sets the heights of the cards, so a card can grow with its rows instead of
        // keeping the 400 it is created with.
        vl.childControlHeight = true;
        vl.childForceExpandWidth = true;
        ctx.Refs.PackListContainer = content;
        ctx.Refs.PackScroll = scroll;

        // Templates stay outside the list content, so they take no space in its layout.
        var templates = Templates(screen);

        // A pack: a white card with a coloured header and its category rows.
        var pack = Ui.Rect(templates, "PackItem", new Vector2(0, 0), new Vector2(1000, 400));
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
        // A side padding of 28 leaves 944 of the card's 1000, which is the width given to the
        // category row below.
        catLayout.padding = new RectOffset(28, 28, 0, 0);
        catLayout.spacing = 18;
        catLayout.childControlHeight = true;
        catLayout.childForceExpandWidth = true;
        var packItem = pack.gameObject.AddComponent<PackItemUI>();
        packItem.displayNameText = packName;
        packItem.categoryListContainer = categories;
        // Only the header is listed for colouring, so the body of the card stays white.
        packItem.coloredGraphics.Add(headerImage);
        pack.gameObject.SetActive(false);
        ctx.Refs.PackItemTemplate = packItem;

        // A category row: a tinted badge with its state icon, the name and the level range.
        var row = Ui.Rect(templates, "CategoryItem", Vector2.Zero, new Vector2(944, 160));
        // The row's own image takes the touches, so a press anywhere on the row reaches the
        // button.
        var rowImage = Ui.AddImage(row.gameObject, art.RoundedPanelSmall, new Color(0.96f, 0.97f, 0.98f, 1f), raycast: true);
        var rowButton = row.gameObject.AddComponent<Button>();
        rowButton.targetGraphic = rowImage;
        // Anchored to the full height of the left edge. The size of -36 is taken off that height,
        // so a row of 160 gets a stripe of 124.
        var stripe = Ui.Rect(row.gameObject, "Stripe", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(18, -36));
        var stripeImage = Ui.AddImage(stripe.gameObject, ArtLibrary.WithBorderScale(art.Pill, 0.2f), Color.White);
        var badge = Ui.Rect(row.gameObject, "Badge", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(112, 112));
        var badgeImage = Ui.AddImage(badge.gameObject, art.Circle, Color.White);
        // The three state icons lie on top of one another in the badge and are created active.
        // CategoryItemUI receives each one separately so that it can switch them by state.
        var playIcon = Ui.Icon(badge.gameObject, "PlayIcon", art.Play, Color.White, new Vector2(6, 0), 60);
        var lockIcon = Ui.Icon(badge.gameObject, "LockIcon", art.Lock, Color.White, Vector2.Zero, 62);
        var doneIcon = Ui.Icon(badge.gameObject, "CompletedIcon", art.Check, Color.White, Vector2.Zero, 66);
        // The box ends 300 right of the row's centre and the badge starts at 336 (472 less 24 and
        // 112), which leaves a gap of 36.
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
        // The stripe and the badge take the pack's colour, while the row behind them keeps its
        // light grey for readable text.
        catItem.coloredGraphics.Add(stripeImage);
        catItem.coloredGraphics.Add(badgeImage);
        row.gameObject.SetActive(false);
        ctx.Refs.CategoryItemTemplate = catItem;
    }

    static partial void BuildLevelScreen(SceneContext ctx)
    {
        var screen = ctx.Screens["level"];
        var art = ctx.Art;
        var content = ScrollList(ctx, screen, "LevelList", out var scroll);
        var grid = content.gameObject.AddComponent<GridLayoutGroup>();
        // Three tiles of 300 with two gaps of 40 make 980, and the side padding brings the grid to
        // 1040. Wider tiles or a fourth column need that sum checked against the canvas.
        grid.cellSize = new Vector2(300, 300);
        grid.spacing = new Vector2(40, 40);
        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 3;
        grid.padding = new RectOffset(30, 30, 40, 60);
        grid.childAlignment = TextAnchor.UpperCenter;
        ctx.Refs.LevelListContainer = content;
        ctx.Refs.LevelScroll = scroll;

        var templates = Templates(screen);
        var tile = Ui.Rect(templates, "LevelItem", Vector2.Zero, new Vector2(300, 300));
        var tileImage = Ui.AddImage(tile.gameObject, art.RoundedPanel, Color.White, raycast: true);
        var button = tile.gameObject.AddComponent<Button>();
        button.targetGraphic = tileImage;
        // The caption fills the strip from 78 to 138 above the tile's centre. The indicators below
        // are centred at -28, and the tallest, 190 high, ends at 67, just under it.
        var caption = Ui.Text(tile.gameObject, "LevelName", "", 44, Color.White, new Vector2(0, 108), new Vector2(270, 60), bold: true);
        caption.bestFit = true;
        caption.minSize = 24;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;

        var play = Ui.Rect(tile.gameObject, "PlayIndicator", new Vector2(0, -28), new Vector2(190, 190));
        Ui.AddImage(play.gameObject, art.Ring, new Color(1, 1, 1, 0.55f));
        Ui.Icon(play.gameObject, "PlayDisc", art.Circle, new Color(1, 1, 1, 0.95f), Vector2.Zero, 96);
        var playGlyph = Ui.Icon(play.gameObject, "PlayIcon", art.Play, Color.White, new Vector2(4, 0), 50);

        // The play ring, the letter preview and the lock share the same centre, so they are
        // alternatives for one spot; LevelItemUI holds a reference to each.
        var previewRt = Ui.Rect(tile.gameObject, "Preview", new Vector2(0, -28), new Vector2(60, 60));
        var preview = previewRt.gameObject.AddComponent<LevelPreviewText>();
        preview.font = ctx.Fonts.Bold;
        preview.fontSize = 32;
        preview.color = Color.White;
        // Keeps the letters from catching touches meant for the tile's button.
        preview.raycastTarget = false;
        preview.horizontalOverflow = HorizontalWrapMode.Overflow;
        preview.radius = 70;

        var locked = Ui.Rect(tile.gameObject, "LockedIndicator", new Vector2(0, -28), new Vector2(150, 150));
        Ui.AddImage(locked.gameObject, art.Circle, new Color(0, 0, 0, 0.22f));
        Ui.Icon(locked.gameObject, "LockIcon", art.Lock, Color.White, Vector2.Zero, 78);

        var item = tile.gameObject.AddComponent<LevelItemUI>();
        item.uiButton = button;
        item.displayNameText = caption;
        item.playIndicator = play.gameObject;
        item.lockedIndicator = locked.gameObject;
        item.levelPreview = preview;
        item.currentLevelAnimationId = CurrentLevelAnimationId;
        item.coloredGraphics.Add(tileImage);
        // The glyph sits on a nearly white disc, so it is coloured along with the tile; left white
        // it would hardly show.
        item.coloredGraphics.Add(playGlyph);
        item.letterPreviewSettings.Add(new LevelPreviewSetting(7, 62, 30, -28));
        item.letterPreviewSettings.Add(new LevelPreviewSetting(9, 70, 28, -28));
        item.letterPreviewSettings.Add(new LevelPreviewSetting(11, 76, 26, -28));
        // One animation drives one axis, so two with the same id are needed to scale the tile
        // evenly. At 1.06 a tile of 300 grows to 318, or 9 on each side, well within the gap of
        // 40.
        foreach (var type in new[] { UIAnimation.Type.ScaleX, UIAnimation.Type.ScaleY })
        {
            var pulse = tile.gameObject.AddComponent<UIAnimation>();
            pulse.id = CurrentLevelAnimationId;
            pulse.type = type;
            pulse.loopType = UIAnimation.LoopType.Reverse;
            pulse.style = UIAnimation.Style.Linear;
            pulse.duration = 0.7f;
            pulse.fromValue = 1f;
            pulse.toValue = 1.06f;
        }
        // Switched off only once the item is complete, in addition to the inactive holder it sits
        // in.
        tile.gameObject.SetActive(false);
        ctx.Refs.LevelItemTemplate = item;
    }

    static partial void BuildTopBar(SceneContext ctx)
    {
        // The anchors span the top edge, so a width of 0 means the full width of the layer.
        var bar = Ui.Rect(ctx.TopBarLayer, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, TopBarHeight));
        var art = ctx.Art;

        var back = Ui.Button(bar.gameObject, "BackButton", art.Circle, new Color(1, 1, 1, 0.95f), Vector2.Zero, new Vector2(130, 130),
            () => ctx.Scene.Game.Screens.Back());
        var backRt = back.rectTransform!;
        // The button is created around the centre and then tied to the left edge. The position is
        // set after the anchors because it is measured from them: 105 puts the button between 40
        // and 170.
        backRt.anchorMin = backRt.anchorMax = new Vector2(0, 0.5f);
        backRt.anchoredPosition = new Vector2(105, 0);
        Ui.Icon(back.gameObject, "Arrow", art.BackArrow, Ui.Ink, Vector2.Zero, 70);
        Hidden(back.gameObject);
        // Hidden only makes the button transparent, so it is also made non-interactable; otherwise
        // an invisible button would still react to presses.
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
        // Centred at 0 and 90 high, this caption covers the space of both the pack and category
        // names, so it has to be shown in their place and not with them.
        var levelText = Ui.Text(bar.gameObject, "LevelCaption", "", 64, Color.White, new Vector2(CaptionX, 0), new Vector2(CaptionWidth, 90), bold: true);
        levelText.bestFit = true;
        levelText.minSize = 30;
        levelText.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The captions start transparent and let touches through. The CanvasGroup fetched here
        // cannot be null, since Hidden has just made sure there is one.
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

    static partial void AddScreenAndPopupManagers(SceneContext ctx)
    {
        var screens = ctx.NewController("ScreenManager").AddComponent<ScreenManager>();
        // Registers the screens under the ids that calls such as Show("pack") use. An entry in
        // ctx.Screens is needed for each id in ScreenIds.
        foreach (var id in ScreenIds) screens.AddScreen(id, ctx.Screens[id]);
        var popups = ctx.NewController("PopupManager").AddComponent<PopupManager>();
        popups.popupContainer = ctx.PopupLayer;
    }

    static partial void AddUIController(SceneContext ctx)
    {
        var ui = ctx.NewController("UIController").AddComponent<UIController>();
        // The fields below are plain copies, so a reference that is still unset at this point
        // stays unset in the controller.
        var r = ctx.Refs;
        ui.gamePointsText = r.GamePointsText;
        ui.playButton = r.PlayButton;
        ui.playButtonText = r.PlayButtonText;
        ui.backgroundImage = r.BackgroundImage;
        // Kept apart from backgroundImage so that the home picture is still at hand when the image
        // shows another sprite.
        ui.mainBackgroundSprite = ctx.Art.HomeBackground;
        ui.packItemTemplate = r.PackItemTemplate;
        ui.categoryItemUI = r.CategoryItemTemplate;
        ui.packListContainer = r.PackListContainer;
        ui.levelItemTemplate = r.LevelItemTemplate;
        ui.levelListContainer = r.LevelListContainer;
        ui.coinsPerHintText = r.CoinsPerHintText;
        ui.topBarBackButton = r.TopBarBackButton;
        ui.topBarPackText = r.TopBarPackText;
        ui.topBarCategoryText = r.TopBarCategoryText;
        ui.topBarLevelText = r.TopBarLevelText;
    }

    /// <summary>
    /// Ties the border scale to the height so the round ends fit: a height of 150 gives 1.5.
    /// </summary>
    private static Sprite Pill(ArtLibrary art, float height) => ArtLibrary.WithBorderScale(art.Pill, height / 100f);

    /// <summary>A big coloured pill with an icon on the left and a bold white caption.</summary>
    private static Button HomeButton(SceneContext ctx, GameObject parent, string name, Color color, Vector2 position, float height, Sprite icon,
        int captionSize, Action onClick)
    {
        var art = ctx.Art;
        // Made before the button so that it lies behind it. It is larger by the shadow's spread on
        // each side and 8 lower.
        var shadow = Ui.Image(parent, name + "Shadow", art.PanelShadow, new Color(0, 0, 0, 0.25f), position + new Vector2(0, -8),
            new Vector2(680 + 2 * ArtLibrary.PanelShadowSpread, height + 2 * ArtLibrary.PanelShadowSpread));
        // The shadow is bigger than the button, so it must not catch touches around it.
        shadow.raycastTarget = false;
        var button = Ui.Button(parent, name, Pill(art, height), color, position, new Vector2(680, height), onClick, "", captionSize);
        var caption = Ui.CaptionOf(button)!;
        var captionRt = caption.rectTransform!;
        // The insets follow the height and leave room for the icon. At 180 the caption starts at
        // 162 and ends 90 before the right edge; the icon, centred at 99 and about 86 wide, ends
        // near 142.
        captionRt.offsetMin = new Vector2(height * 0.9f, 0);
        captionRt.offsetMax = new Vector2(-height * 0.5f, 0);
        caption.bestFit = true;
        caption.minSize = 28;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        var iconRt = Ui.Rect(button.gameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(height * 0.55f, 0),
            new Vector2(height * 0.48f, height * 0.48f));
        Ui.AddImage(iconRt.gameObject, icon, Color.White);
        return button;
    }

    /// <summary>
    /// The component supplies the text from the key, so the label itself can be created empty.
    /// </summary>
    private static void Localize(Text label, string key) => label.gameObject.AddComponent<LocalizedText>().key = key;

    /// <summary>
    /// Makes an object transparent but leaves it active, so it can be faded in through its alpha.
    /// An existing CanvasGroup is reused so that there is never a second one. Touches are not
    /// blocked by this, so callers deal with them separately.
    /// </summary>
    private static void Hidden(GameObject go)
    {
        var group = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
    }

    /// <summary>
    /// Returns an inactive holder, so whatever is placed in it stays out of sight even if a
    /// template itself is switched on.
    /// </summary>
    private static GameObject Templates(GameObject screen)
    {
        var t = Ui.Stretch(screen, "Templates").gameObject;
        t.SetActive(false);
        return t;
    }

    /// <summary>A clipped vertical scroll view under the top bar; returns its content, anchored at the top and as wide as the view.</summary>
    private static RectTransform ScrollList(SceneContext ctx, GameObject screen, string name, out ScrollRect scroll)
    {
        // The anchors cover the whole screen; the negative height and the shift then cut off the
        // top bar. On a screen 1920 high the view is 1720 high, starts 200 below the top and ends
        // at the bottom edge.
        var view = Ui.Rect(screen, name, Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -TopBarHeight), new Vector2(0, -TopBarHeight));
        // An image with no sprite and no colour, there only to receive touches, so a drag that
        // begins between items still scrolls.
        Ui.AddImage(view.gameObject, null, Color.Clear, raycast: true);
        view.gameObject.AddComponent<RectMask>();
        var content = Ui.Rect(view.gameObject, "Content", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 100));
        // The height of 100 is only a starting value: the fitter replaces it with the height the
        // caller's layout group asks for. A caller therefore has to add such a group to the
        // returned content.
        var fitter = content.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll = view.gameObject.AddComponent<ScrollRect>();
        // The view is its own viewport, so the RectMask on it clips the same area that the
        // scrolling is measured against.
        scroll.viewport = view;
        scroll.content = content;
        scroll.vertical = true;
        scroll.horizontal = false;
        scroll.scrollSensitivity = 160f;
        return content;
    }
}
