/*
 * Builds the language pills, the account toggle, the leaderboard button and three hidden popups,
 * then adds the components that drive them. The four partial methods are the entry points and hand
 * over through ctx.Refs: BuildLanguageSelector and BuildServicesUi store objects there,
 * AddLocalization and AddGameServices copy them into their components, so the Build methods must
 * run first. Where no suitable row exists, FallbackHomeRow supplies one on the home screen. The
 * buttons outside the popups look their service up at the click, so they can be wired before it
 * exists.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;
using Risultato.Game.Services;

namespace Risultato.Game.SceneSetup;

// The language selector, the sign-in toggle, the leaderboard button and the three services popups,
// and the localization and game-services components wired to them.
public static partial class GameSceneFactory
{
    /// <summary>
    /// Marks the current choice in Chip and also fills the main popup buttons, so a change here
    /// recolours both.
    /// </summary>
    private static readonly Color ChosenBlue = Color.FromHex(0x2F6FD0);
    private static readonly Color TrophyGold = Color.FromHex(0xF2A91E);
    private static readonly Color SoftGrey = Color.FromHex(0xECEFF1);
    private static readonly Color MutedInk = Color.FromHex(0x546E7A);

    static partial void BuildLanguageSelector(SceneContext ctx)
    {
        var row = ctx.Refs.HomeLanguageRow ?? FallbackHomeRow(ctx, "LanguageRow", 40, 130);
        var selector = ctx.Scene.CreateObject("LanguageSelector", row);
        selector.RectTransform!.Stretch();

        // Label 0: the caption under a globe, never highlighted.
        var caption = Anchored(selector, "Caption", new Vector2(0f, 0f), new Vector2(0.15f, 1f));
        Ui.Icon(caption.gameObject, "Globe", ctx.Art.Globe, Ui.Ink, new Vector2(0, 26), 58);
        var word = Anchored(caption.gameObject, "Word", new Vector2(0f, 0f), new Vector2(1f, 0.42f));
        SingleLine(Ui.AddText(word.gameObject, "", 34, Color.Black, bold: true), 20);
        word.gameObject.AddComponent<LocalizedText>().key = "lingua";

        // The slots divide what the caption leaves, and gap is taken off both sides of each. With
        // five languages, say, cell is 0.845 / 5 = 0.169, so slot 0 runs from 0.161 to 0.318 and
        // slot 1 starts at 0.330.
        const float start = 0.155f, gap = 0.006f;
        float cell = (1f - start) / Languages.All.Length;
        for (int i = 0; i < Languages.All.Length; i++)
        {
            var language = Languages.All[i];
            // Declared inside the loop, so each click handler captures its own name. Without a
            // LocalizationManager in the scene the click does nothing.
            string selectorName = language.SelectorName;
            var slot = Anchored(selector, "Lang_" + selectorName, new Vector2(start + i * cell + gap, 0.04f), new Vector2(start + (i + 1) * cell - gap, 0.96f));
            var button = Ui.Button(slot.gameObject, "Button", ctx.Art.Pill, Color.White, Vector2.Zero, Vector2.Zero,
                () => LocalizationManager.In(ctx.Scene)?.SetLanguage(selectorName), language.OwnName, 40, Color.Black);
            button.rectTransform!.Stretch();
            FitCaption(button);
            Chip(button, Color.White);
        }
        ctx.Refs.LanguageSelector = selector;
    }

    static partial void BuildServicesUi(SceneContext ctx)
    {
        BuildAccountToggle(ctx);
        BuildLeaderboardButton(ctx);
        BuildSignInPopup(ctx);
        BuildNameEntryPopup(ctx);
        BuildLeaderboardPopup(ctx);
    }

    /// <summary>
    /// The manager gets the whole selector: its child 0 is the caption, and the language slots
    /// follow in the order of Languages.All.
    /// </summary>
    static partial void AddLocalization(SceneContext ctx)
    {
        var manager = ctx.NewController("LocalizationManager").AddComponent<LocalizationManager>();
        manager.containerLanguage = ctx.Refs.LanguageSelector;
        manager.deviceLanguage = ctx.Options.Lang;
    }

    static partial void AddGameServices(SceneContext ctx)
    {
        ctx.NewController("GameServicesClient").AddComponent<DesktopGameServicesClient>();
        var services = ctx.NewController("GameServices").AddComponent<GameServices>();
        services.txtConnetti = ctx.Refs.TxtConnetti;
        services.txtDisconnetti = ctx.Refs.TxtDisconnetti;
    }

    /// <summary>
    /// The pills are grey in the settings card and white on the home screen. Both call
    /// GameServicesConnetti, with opposite states. Their centres lie 360 apart at a width of 340,
    /// which leaves 20 between them.
    /// </summary>
    private static void BuildAccountToggle(SceneContext ctx)
    {
        // In the settings card when there is one (its spare row), else on the home screen.
        var row = ctx.Refs.SettingsExtraRow;
        Color pill = SoftGrey;
        if (row == null)
        {
            row = FallbackHomeRow(ctx, "AccountRow", 300, 120);
            pill = Color.White;
        }
        var toggle = ctx.Scene.CreateObject("AccountToggle", row);
        toggle.RectTransform!.Stretch();
        Ui.Icon(toggle, "Person", ctx.Art.Person, Ui.Ink, new Vector2(-360, 0), 80);
        ctx.Refs.TxtConnetti = TogglePill(ctx, toggle, "BtnConnetti", "connetti", new Vector2(-130, 0), pill,
            () => GameServices.In(ctx.Scene)?.GameServicesConnetti(GameServices.Connected));
        ctx.Refs.TxtDisconnetti = TogglePill(ctx, toggle, "BtnDisconnetti", "disconnetti", new Vector2(230, 0), pill,
            () => GameServices.In(ctx.Scene)?.GameServicesConnetti(GameServices.NotConnected));
    }

    /// <summary>
    /// Returns the label rather than the button, since the labels are what GameServices is given.
    /// The caption starts empty and gets its text through the LocalizedText key.
    /// </summary>
    private static Text TogglePill(SceneContext ctx, GameObject parent, string name, string key, Vector2 position, Color pill, Action onClick)
    {
        var button = Ui.Button(parent, name, ctx.Art.Pill, pill, position, new Vector2(340, 120), onClick, "", 44, Color.Black);
        FitCaption(button);
        var label = Ui.CaptionOf(button)!;
        label.gameObject.AddComponent<LocalizedText>().key = key;
        Chip(button, pill);
        return label;
    }

    /// <summary>Colours the pill after its label: blue behind the white label of the current choice.</summary>
    private static void Chip(Button button, Color other)
    {
        var chip = button.gameObject.AddComponent<HighlightChip>();
        chip.label = Ui.CaptionOf(button);
        chip.pill = button.targetGraphic as Image;
        chip.chosenColor = ChosenBlue;
        chip.otherColor = other;
    }

    /// <summary>
    /// Without a HomeButtonsRow the button goes into AccountRow, 440 to the right. Name, bottom and
    /// height must match those in BuildAccountToggle, because whichever method comes first creates
    /// the row and the other finds it by name.
    /// </summary>
    private static void BuildLeaderboardButton(SceneContext ctx)
    {
        var row = ctx.Refs.HomeButtonsRow;
        Vector2 position = Vector2.Zero;
        if (row == null)
        {
            row = ctx.Screens["main"].FindChild("AccountRow") ?? FallbackHomeRow(ctx, "AccountRow", 300, 120);
            position = new Vector2(440, 0);
        }
        var button = Ui.Button(row, "BtnLeaderboard", ctx.Art.Circle, TrophyGold, position, new Vector2(140, 140),
            () => GameServices.In(ctx.Scene)?.ShowLeaderboardsUI());
        var layout = button.gameObject.AddComponent<LayoutElement>();
        layout.preferredWidth = 140;
        layout.preferredHeight = 140;
        Ui.Icon(button.gameObject, "Trophy", ctx.Art.Trophy, Color.White, Vector2.Zero, 84);
        ctx.Refs.BtnLeaderboard = button;
    }

    /// <summary>
    /// The component is added before the buttons because their handlers are its methods. The root
    /// is switched off last, so the finished popup stays hidden until something activates it.
    /// </summary>
    private static void BuildSignInPopup(SceneContext ctx)
    {
        var root = PopupPanel(ctx, "Popup_sign_in", new Vector2(900, 920));
        var popup = root.AddComponent<SignInPopup>();
        Ui.Icon(root, "Person", ctx.Art.Person, ChosenBlue, new Vector2(0, 330), 150);
        Localized(root, "Title", "accesso", 68, Ui.Ink, new Vector2(0, 200), new Vector2(780, 100), bold: true);
        Localized(root, "Body", "accesso testo", 44, MutedInk, new Vector2(0, 10), new Vector2(780, 260), singleLine: false);
        var signIn = Ui.Button(root, "BtnSignIn", ctx.Art.Pill, ChosenBlue, new Vector2(0, -220), new Vector2(560, 120), popup.OnSignInPressed, "", 50);
        LocalizeCaption(signIn, "accedi");
        var close = Ui.Button(root, "BtnClose", ctx.Art.Pill, SoftGrey, new Vector2(0, -360), new Vector2(400, 120), popup.OnClosePressed, "", 46, Ui.Ink);
        LocalizeCaption(close, "chiudi");
        root.SetActive(false);
    }

    private static void BuildNameEntryPopup(SceneContext ctx)
    {
        var root = PopupPanel(ctx, "Popup_player_name", new Vector2(900, 820));
        var popup = root.AddComponent<NameEntryPopup>();
        popup.canCloseWithBackKey = true;
        Localized(root, "Title", "nome giocatore", 64, Ui.Ink, new Vector2(0, 310), new Vector2(780, 100), bold: true);
        Localized(root, "Prompt", "inserisci nome", 40, MutedInk, new Vector2(0, 220), new Vector2(780, 70));
        // The field is an image with a text on top, not an input control; what it shows is set
        // through txtName.
        var field = Ui.Image(root, "Field", ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 100), new Vector2(760, 130));
        popup.txtName = Ui.Text(field.gameObject, "Name", "_", 60, Ui.Ink, Vector2.Zero, new Vector2(720, 110), bold: true);
        SingleLine(popup.txtName, 30);
        popup.txtMessage = Ui.Text(root, "Message", "", 38, MutedInk, new Vector2(0, -60), new Vector2(800, 150));
        // Best fit without SingleLine: a long message keeps the default wrapping and shrinks no
        // further than 24.
        popup.txtMessage.bestFit = true;
        popup.txtMessage.minSize = 24;
        var cancel = Ui.Button(root, "BtnCancel", ctx.Art.Pill, SoftGrey, new Vector2(-205, -270), new Vector2(370, 120), popup.OnCancelPressed, "", 46, Ui.Ink);
        LocalizeCaption(cancel, "annulla");
        var confirm = Ui.Button(root, "BtnConfirm", ctx.Art.Pill, ChosenBlue, new Vector2(205, -270), new Vector2(370, 120), popup.OnConfirmPressed, "", 46);
        LocalizeCaption(confirm, "conferma");
        root.SetActive(false);
    }

    private static void BuildLeaderboardPopup(SceneContext ctx)
    {
        var root = PopupPanel(ctx, "Popup_leaderboard", new Vector2(940, 1500));
        var popup = root.AddComponent<LeaderboardPopup>();
        Ui.Icon(root, "Trophy", ctx.Art.Trophy, TrophyGold, new Vector2(-330, 650), 100);
        Localized(root, "Title", "classifica", 68, Ui.Ink, new Vector2(40, 650), new Vector2(620, 100), bold: true);
        // One constant sizes the four arrays and the loop, so index i means the same row in each
        // of them.
        int rows = LeaderboardPopup.Rows;
        popup.imgRows = new Image[rows];
        popup.txtRanks = new Text[rows];
        popup.txtNames = new Text[rows];
        popup.txtScores = new Text[rows];
        for (int i = 0; i < rows; i++)
        {
            // Rows are 100 apart and 88 high, leaving 12 between them: row 0 is centred at 520,
            // row 9 at -380 with its lower edge at -424. OwnRank below reaches up to -445, so an
            // eleventh row, centred at -480, would run into it.
            var rowImage = Ui.Image(root, "Row" + i, ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 520 - i * 100), new Vector2(860, 88));
            var go = rowImage.gameObject;
            popup.imgRows[i] = rowImage;
            popup.txtRanks[i] = Ui.Text(go, "Rank", "", 44, MutedInk, new Vector2(-370, 0), new Vector2(90, 80), bold: true);
            popup.txtNames[i] = Ui.Text(go, "Name", "", 44, Ui.Ink, new Vector2(-70, 0), new Vector2(500, 80), alignment: TextAnchor.MiddleLeft);
            popup.txtScores[i] = Ui.Text(go, "Score", "", 44, Ui.Ink, new Vector2(285, 0), new Vector2(250, 80), bold: true, alignment: TextAnchor.MiddleRight);
            SingleLine(popup.txtNames[i], 26);
            SingleLine(popup.txtScores[i], 26);
        }
        popup.txtEmpty = Ui.Text(root, "Empty", "", 46, MutedInk, new Vector2(0, 300), new Vector2(800, 120));
        popup.txtOwnRank = Ui.Text(root, "OwnRank", "", 44, Ui.Ink, new Vector2(0, -490), new Vector2(860, 90), bold: true);
        SingleLine(popup.txtOwnRank, 24);
        var close = Ui.Button(root, "BtnClose", ctx.Art.Pill, ChosenBlue, new Vector2(0, -630), new Vector2(420, 120), popup.OnClosePressed, "", 46);
        LocalizeCaption(close, "chiudi");
        root.SetActive(false);
    }

    // ---- local helpers ----

    /// <summary>A row of our own, centred at the bottom of the home screen.</summary>
    private static GameObject FallbackHomeRow(SceneContext ctx, string name, float bottom, float height)
    {
        var main = ctx.Screens["main"];
        // Lets two controls share a row. The first caller's bottom and height stay; those of a
        // later call have no effect.
        var existing = main.FindChild(name);
        if (existing != null) return existing;
        // Anchors and pivot all sit at the bottom centre, so bottom measures from the screen's
        // lower edge to the row's. LanguageRow (40, 130) covers 40 to 170 and AccountRow (300,
        // 120) covers 300 to 420.
        return Ui.Rect(main, name, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, bottom), new Vector2(1040, height)).gameObject;
    }

    /// <summary>
    /// Position and size are zero, so the anchors alone set the rectangle, as fractions of the
    /// parent, and it follows the parent when that is resized.
    /// </summary>
    private static RectTransform Anchored(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax) =>
        Ui.Rect(parent, name, anchorMin, anchorMax, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    private static GameObject PopupPanel(SceneContext ctx, string name, Vector2 size)
    {
        var root = Ui.Rect(ctx.PopupLayer, name, Vector2.Zero, size).gameObject;
        // Created before the panel, and callers add their content after both, so the child order
        // is shadow, panel, content.
        var shadow = Ui.Stretch(root, "Shadow");
        float spread = ArtLibrary.PanelShadowSpread;
        // Grows the shadow by spread on every side and moves it 8 down. A spread of 40, for
        // example, would reach 48 below the panel and 32 above it.
        shadow.offsetMin = new Vector2(-spread, -spread - 8);
        shadow.offsetMax = new Vector2(spread, spread - 8);
        Ui.AddImage(shadow.gameObject, ctx.Art.PanelShadow, new Color(0, 0, 0, 0.25f));
        Ui.AddImage(Ui.Stretch(root, "Panel").gameObject, ctx.Art.RoundedPanel, Color.White, raycast: true);
        return root;
    }

    private static Text Localized(GameObject parent, string name, string key, int size, Color color, Vector2 position, Vector2 box,
        bool bold = false, bool singleLine = true)
    {
        var text = Ui.Text(parent, name, "", size, color, position, box, bold);
        text.bestFit = true;
        // Keeps the lower limit from exceeding the font size itself: size 68 may shrink to 24,
        // while size 20 would stay at 20.
        text.minSize = Math.Min(size, 24);
        if (singleLine) text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.gameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>
    /// The button must have a caption. FitCaption accepts a missing one, but the line after it does
    /// not.
    /// </summary>
    private static void LocalizeCaption(Button button, string key)
    {
        FitCaption(button);
        Ui.CaptionOf(button)!.gameObject.AddComponent<LocalizedText>().key = key;
    }

    /// <summary>A one-line label that shrinks its font until it fits its box.</summary>
    private static void SingleLine(Text text, int minSize)
    {
        // Overflow stops the text from wrapping, so a long word or name is met by a smaller font,
        // down to minSize, instead of a second line.
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.bestFit = true;
        text.minSize = minSize;
    }

    /// <summary>Keeps a button's caption clear of the rounded ends and shrinks it to fit long words.</summary>
    private static void FitCaption(Button button)
    {
        var caption = Ui.CaptionOf(button);
        if (caption == null) return;
        SingleLine(caption, 22);
        var rt = caption.rectTransform!;
        // The offsets count from the lower left and upper right corners, hence the negative second
        // pair. A caption stretched over a 340 by 120 pill keeps a box of 292 by 108.
        rt.offsetMin = new Vector2(24, 6);
        rt.offsetMax = new Vector2(-24, -6);
    }
}
