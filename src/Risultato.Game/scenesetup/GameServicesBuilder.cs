/*
 * Adds the account toggle and the leaderboard button to rows that other builders made, then
 * creates each dialog as a card that is left inactive. A dialog is built in a fixed pattern:
 * create the card, add its popup component, create the children, bind the buttons to the
 * component's handlers and give MakeRoom the band between title and foot. Text with a fixed
 * wording carries a LocalizedText key, while text without one is stored in a field of the popup
 * component, which is then the way to reach it. Nothing is kept here between calls; the result
 * lives in the scene and in those fields.
 */
using Risultato.Game.Seams;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Localization;
using Risultato.Game.Popups;
using Risultato.Game.Services;

namespace Risultato.Game.SceneSetup;

/// <summary>The game services' controls: the sign-in toggle in the settings card, the leaderboard button, and the sign-in, player-name and leaderboard dialogs.</summary>
public static class GameServicesBuilder
{
    /// <summary>
    /// Shared by the home screen's leaderboard button and the trophy on the leaderboard card, so a
    /// change here alters both.
    /// </summary>
    private static readonly Color TrophyGold = Color.FromHex(0xC77800);
    /// <summary>
    /// Serves secondary pills, typed fields, tabs and board rows alike, so a new shade must still
    /// carry both Ui.Ink and MutedInk text.
    /// </summary>
    private static readonly Color SoftGrey = Color.FromHex(0xECEFF1);
    private static readonly Color MutedInk = Color.FromHex(0x546E7A);

    /// <summary>
    /// Needs the rows held by home and settings, so the home screen and the settings card must be
    /// built first. HudBuilder must also have filled home.ButtonsRow already if the leaderboard
    /// button is to come last in it, since children are laid out in the order they were added.
    /// </summary>
    public static void Build(SceneBuild ctx, HomeParts home, SettingsParts settings)
    {
        BuildAccountToggle(ctx, settings.ExtraRow);
        BuildLeaderboardButton(ctx, home.ButtonsRow);
        BuildSignInPopup(ctx);
        BuildNameEntryPopup(ctx);
        BuildLeaderboardPopup(ctx);
        BuildServerAddressPopup(ctx);
        BuildConfirmDeletePopup(ctx);
        BuildConfirmLeavePopup(ctx);
        BuildLinkCodePopups(ctx);
        BuildPublicPagePopup(ctx);
    }

    private static void BuildAccountToggle(SceneBuild ctx, GameObject extraRow)
    {
        // In the settings card's spare row: the one account action there is, "Sign in" or "Sign out", in one place.
        var toggle = ctx.Scene.CreateObject("AccountToggle", extraRow);
        // Fills the whole spare row, so the icon and pill positions below are measured from the
        // row's centre.
        toggle.RectTransform!.Stretch();
        Ui.Icon(toggle, "Person", ctx.Art.Person, Ui.Ink, new Vector2(-360, 0), 80);
        // The lambda looks up Game and GameServices when the pill is pressed, not now, so neither
        // has to be ready while the scene is being built.
        var signIn = AccountPill(ctx, toggle, "BtnConnetti", "connetti", ChoicePills.ChosenBlue, Color.White,
            () => ctx.Scene.Game.GameServices.GameServicesConnetti(GameServices.Connected));
        var signOut = AccountPill(ctx, toggle, "BtnDisconnetti", "disconnetti", SoftGrey, Ui.Ink,
            () => ctx.Scene.Game.GameServices.GameServicesConnetti(GameServices.NotConnected));
        // Both pills occupy the same spot, (40, 0) in AccountPill, so only one may be active at a
        // time. Sign-in is the one that starts visible.
        signOut.GameObject.SetActive(false);
        // The spare row grows with the pill's caption, so the rows under it make room.
        PopupParts.Grows(extraRow, Ui.CaptionOf(signIn)!, Ui.CaptionOf(signOut)!);
        // The component receives the pills' game objects rather than the buttons, because whole
        // pills have to be swapped.
        var row = toggle.AddComponent<AccountButtons>();
        row.signIn = signIn.GameObject;
        row.signOut = signOut.GameObject;
    }

    /// <summary>
    /// Builds one of the two overlapping account pills. Position and size are fixed here rather
    /// than passed in, so that one pill replaces the other without a jump. The caption starts empty
    /// and gets its wording through the key.
    /// </summary>
    private static Button AccountPill(SceneBuild ctx, GameObject parent, string name, string key, Color pill, Color ink, Action onClick)
    {
        var button = Ui.Button(parent, name, ctx.Art.Pill, pill, new Vector2(40, 0), new Vector2(520, 120), onClick, "", 44, ink);
        ChoicePills.FitCaption(button);
        Ui.CaptionOf(button)!.GameObject.AddComponent<LocalizedText>().key = key;
        // Comes after FitCaption so that the wrap mode it sets is the last one written to the
        // caption.
        WrapsAndGrows(button);
        return button;
    }

    /// <summary>A pill in a scrolling body whose caption of several words takes two lines, the pill growing with it, rather than end in "…".</summary>
    private static void WrapsAndGrows(Button pill)
    {
        var caption = Ui.CaptionOf(pill)!;
        caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        // Draws the two lines a little closer together, so a wrapped caption needs less extra
        // height from the pill.
        caption.LineSpacing = 0.9f;
        PopupParts.Grows(pill.GameObject, caption);
    }

    private static void BuildLeaderboardButton(SceneBuild ctx, GameObject row)
    {
        // The last of the home screen's round buttons; the row lays it out.
        var button = Ui.Button(row, "BtnLeaderboard", ctx.Art.Circle, TrophyGold, Vector2.Zero, new Vector2(140, 140),
            () => ctx.Scene.Game.GameServices.ShowLeaderboardsUI());
        // The row is a horizontal layout group, so the slot comes from this preferred size. It
        // repeats the 140 by 140 that HudBuilder gives its round buttons, and a different value
        // would make this one stand out.
        var layout = button.GameObject.AddComponent<LayoutElement>();
        layout.preferredWidth = 140;
        layout.preferredHeight = 140;
        Ui.Icon(button.GameObject, "Trophy", ctx.Art.Trophy, Color.White, Vector2.Zero, 84);
    }

    private static void BuildSignInPopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_sign_in", new Vector2(900, 1060));
        // Added before the buttons because popup.OnSignInPressed and the other handlers bind to
        // this instance at the moment each button is created. The other dialogs follow the same
        // order for the same reason.
        var popup = root.AddComponent<SignInPopup>();
        Ui.Icon(root, "Person", ctx.Art.Person, ChoicePills.ChosenBlue, new Vector2(0, 400), 150);
        Localized(root, "Title", "accesso", 68, Ui.Ink, new Vector2(0, 270), new Vector2(780, 100), bold: true);
        // Passes singleLine: false because this is a paragraph: it has to break into lines inside
        // its 780 by 260 box.
        var body = Localized(root, "Body", "accesso testo", 44, MutedInk, new Vector2(0, 80), new Vector2(780, 260), singleLine: false);
        var signIn = Ui.Button(root, "BtnSignIn", ctx.Art.Pill, ChoicePills.ChosenBlue, new Vector2(0, -150), new Vector2(560, 120), popup.OnSignInPressed, "", 50);
        LocalizeCaption(signIn, "accedi");
        var code = Ui.Button(root, "BtnHaveCode", ctx.Art.Pill, Color.White, new Vector2(0, -290), new Vector2(560, 110), popup.OnHaveCodePressed, "", 44, ChoicePills.ChosenBlue);
        LocalizeCaption(code, "ho un codice");
        // This pill ends at -345, inside the band that MakeRoom gets below, so it has room to
        // grow. The Close pill lies outside that band and keeps its size.
        WrapsAndGrows(code);
        var close = Ui.Button(root, "BtnClose", ctx.Art.Pill, SoftGrey, new Vector2(0, -430), new Vector2(400, 110), popup.OnClosePressed, "", 46, Ui.Ink);
        LocalizeCaption(close, "chiudi");
        // The two numbers bound the band between title and Close. The title is centred at 270 and
        // 100 high, so it ends at 220, and the band starts just under it at 215. Close is centred
        // at -430 and 110 high, so its top is -375, and the band stops just above it at -365.
        // Moving either one means recalculating its limit.
        PopupParts.MakeRoom(root, 215, -365, body);
        root.SetActive(false);
    }

    private static void BuildNameEntryPopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_player_name", new Vector2(900, 820));
        var popup = root.AddComponent<NameEntryPopup>();
        Localized(root, "Title", "nome giocatore", 64, Ui.Ink, new Vector2(0, 310), new Vector2(780, 100), bold: true);
        var prompt = Localized(root, "Prompt", "inserisci nome", 40, MutedInk, new Vector2(0, 220), new Vector2(780, 70));
        var field = Ui.Image(root, "Field", ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 100), new Vector2(760, 130));
        // The field is a plain image with a text inside it; the component gets both, the image
        // here and the text on the next line.
        popup.imgField = field;
        popup.txtName = Ui.Text(field.GameObject, "Name", "|", 60, Ui.Ink, Vector2.Zero, new Vector2(720, 110), bold: true);
        ChoicePills.SingleLine(popup.txtName, 30);
        popup.txtMessage = Ui.Text(root, "Message", "", 38, MutedInk, new Vector2(0, -60), new Vector2(800, 150));
        // The message has no fixed wording, so its length is not known here. It may shrink from 38
        // down to 24 to stay inside its box.
        popup.txtMessage.BestFit = true;
        popup.txtMessage.MinSize = 24;
        CancelAndConfirm(ctx, root, popup);
        // The title ends at 260 and the pills from CancelAndConfirm begin at -210, which gives 258
        // and -205. The prompt is passed along with the message because both lie in that band.
        PopupParts.MakeRoom(root, 258, -205, prompt, popup.txtMessage);
        root.SetActive(false);
    }

    private static void BuildServerAddressPopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_server_address", new Vector2(900, 820));
        var popup = root.AddComponent<ServerAddressPopup>();
        Localized(root, "Title", "indirizzo server", 60, Ui.Ink, new Vector2(0, 310), new Vector2(780, 100), bold: true);
        var field = Ui.Image(root, "Field", ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 150), new Vector2(800, 130));
        popup.imgField = field;
        popup.txtAddress = Ui.Text(field.GameObject, "Address", "|", 44, Ui.Ink, Vector2.Zero, new Vector2(760, 110), bold: true);
        ChoicePills.SingleLine(popup.txtAddress, 18);
        popup.txtMessage = Ui.Text(root, "Message", "", 36, MutedInk, new Vector2(0, -40), new Vector2(800, 180));
        popup.txtMessage.BestFit = true;
        popup.txtMessage.MinSize = 22;
        CancelAndConfirm(ctx, root, popup);
        // Same limits as the player-name card, whose title and pills sit at the same heights.
        // There is no prompt here, so only the message is passed.
        PopupParts.MakeRoom(root, 258, -205, popup.txtMessage);
        root.SetActive(false);
    }

    /// <summary>
    /// Builds two independent cards that share a title key: one only displays a code and has a
    /// single Close pill, the other takes typed input and has Cancel and Confirm.
    /// </summary>
    private static void BuildLinkCodePopups(SceneBuild ctx)
    {
        // The code this account shows, for another computer.
        var shown = PopupParts.Card(ctx, "Popup_link_code", new Vector2(900, 820));
        var codePopup = shown.AddComponent<LinkCodePopup>();
        Localized(shown, "Title", "codice collegamento", 60, Ui.Ink, new Vector2(0, 300), new Vector2(780, 100), bold: true);
        var field = Ui.Image(shown, "Field", ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 160), new Vector2(620, 150));
        // Starts empty and carries no key, because the code is data and not a translated text.
        codePopup.txtCode = Ui.Text(field.GameObject, "Code", "", 84, Ui.Ink, Vector2.Zero, new Vector2(600, 130), bold: true);
        ChoicePills.SingleLine(codePopup.txtCode, 40);
        codePopup.txtBody = Ui.Text(shown, "Body", "", 38, MutedInk, new Vector2(0, -60), new Vector2(800, 220));
        codePopup.txtBody.BestFit = true;
        codePopup.txtBody.MinSize = 22;
        var close = Ui.Button(shown, "BtnClose", ctx.Art.Pill, ChoicePills.ChosenBlue, new Vector2(0, -290), new Vector2(420, 120), codePopup.OnClosePressed, "", 46);
        LocalizeCaption(close, "chiudi");
        // This title sits at 300, ten lower than on the entry card, and the single Close pill at
        // -290 has its top at -230, hence 245 and -225 rather than 258 and -205.
        PopupParts.MakeRoom(shown, 245, -225, codePopup.txtBody);
        shown.SetActive(false);

        // The field a code from another computer is typed into.
        var root = PopupParts.Card(ctx, "Popup_link_code_entry", new Vector2(900, 820));
        var popup = root.AddComponent<LinkCodeEntryPopup>();
        Localized(root, "Title", "codice collegamento", 60, Ui.Ink, new Vector2(0, 310), new Vector2(780, 100), bold: true);
        var codePrompt = Localized(root, "Prompt", "inserisci codice", 40, MutedInk, new Vector2(0, 220), new Vector2(780, 70));
        var entry = Ui.Image(root, "Field", ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, 100), new Vector2(760, 130));
        popup.imgField = entry;
        popup.txtCode = Ui.Text(entry.GameObject, "Code", "|", 64, Ui.Ink, Vector2.Zero, new Vector2(720, 110), bold: true);
        ChoicePills.SingleLine(popup.txtCode, 30);
        popup.txtMessage = Ui.Text(root, "Message", "", 38, MutedInk, new Vector2(0, -60), new Vector2(800, 150));
        popup.txtMessage.BestFit = true;
        popup.txtMessage.MinSize = 24;
        // Reuses the pills of the name and address cards, which works because this popup is a
        // TextEntryPopup too.
        CancelAndConfirm(ctx, root, popup);
        PopupParts.MakeRoom(root, 258, -205, codePrompt, popup.txtMessage);
        root.SetActive(false);
    }

    /// <summary>The player's page on the server's public site: what it shows, the switch that hides it, its address and buttons.</summary>
    private static void BuildPublicPagePopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_public_page", new Vector2(900, 1400));
        var popup = root.AddComponent<PublicPagePopup>();
        Localized(root, "Title", "pagina pubblica", 60, Ui.Ink, new Vector2(0, 600), new Vector2(780, 100), bold: true);
        var pageBody = Localized(root, "Body", "pagina pubblica testo", 38, MutedInk, new Vector2(0, 400), new Vector2(800, 320), singleLine: false);
        var row = Ui.Image(root, "ShownRow", ctx.Art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, 170), new Vector2(820, 130));
        var label = Localized(row.GameObject, "Label", "mostra pagina", 46, Ui.Ink, new Vector2(-110, 0), new Vector2(540, 120), bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        popup.shownToggle = PopupParts.Switch(ctx, row.GameObject, "ShownToggle", new Vector2(290, 0));
        PopupParts.Grows(row.GameObject, label);
        // Made with Ui.Text instead of Localized because an address is not translated. It may wrap
        // as well as shrink from 32 to 22, since a long one would not fit 800 units on one line.
        popup.txtAddress = Ui.Text(root, "Address", "", 32, MutedInk, new Vector2(0, 35), new Vector2(800, 100));
        popup.txtAddress.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.txtAddress.BestFit = true;
        popup.txtAddress.MinSize = 22;
        // One parent for both pills, so that the component can handle them together through a
        // single field. Each is 390 wide and centred at 205 to either side, which leaves a gap of
        // 20 and keeps them within the 820 width.
        var buttons = Ui.Rect(root, "PageButtons", new Vector2(0, -95), new Vector2(820, 110)).GameObject;
        popup.pageButtons = buttons;
        PopupParts.PillButton(ctx, buttons, "BtnOpenPage", ChoicePills.ChosenBlue, new Vector2(-205, 0), new Vector2(390, 106), popup.OnOpenClicked, "apri pagina", 40);
        PopupParts.PillButton(ctx, buttons, "BtnCopyAddress", SoftGrey, new Vector2(205, 0), new Vector2(390, 106), popup.OnCopyClicked, "copia indirizzo", 40, Ui.Ink);
        popup.txtMessage = Ui.Text(root, "Message", "", 34, MutedInk, new Vector2(0, -265), new Vector2(800, 180));
        popup.txtMessage.BestFit = true;
        popup.txtMessage.MinSize = 22;
        var close = Ui.Button(root, "BtnClose", ctx.Art.Pill, SoftGrey, new Vector2(0, -580), new Vector2(420, 120), popup.OnClosePressed, "", 46, Ui.Ink);
        LocalizeCaption(close, "chiudi");
        // Here the band follows the content: 560 is the top edge of the body (400 plus half of
        // 320), and -360 lies just under the message, which ends at -355. The space from there to
        // Close, whose top is at -520, stays outside it.
        PopupParts.MakeRoom(root, 560, -360, pageBody, popup.txtAddress, popup.txtMessage);
        root.SetActive(false);
    }

    private static void BuildConfirmDeletePopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_confirm_delete", new Vector2(900, 760));
        var popup = root.AddComponent<ConfirmDeletePopup>();
        Localized(root, "Title", "elimina account", 60, Ui.Ink, new Vector2(0, 260), new Vector2(780, 100), bold: true);
        // Has no key: the wording is left to the component, and best fit lets it shrink from 42 to
        // 24 rather than leave its box.
        popup.txtBody = Ui.Text(root, "Body", "", 42, MutedInk, new Vector2(0, 40), new Vector2(780, 260));
        popup.txtBody.BestFit = true;
        popup.txtBody.MinSize = 24;
        var cancel = Ui.Button(root, "BtnCancel", ctx.Art.Pill, SoftGrey, new Vector2(-205, -240), new Vector2(370, 120), popup.OnCancelPressed, "", 46, Ui.Ink);
        LocalizeCaption(cancel, "annulla");
        var delete = Ui.Button(root, "BtnDelete", ctx.Art.Pill, Color.FromHex(0xC62828), new Vector2(205, -240), new Vector2(370, 120), popup.OnDeletePressed, "", 46);
        LocalizeCaption(delete, "elimina");
        // The title ends at 210 and the two pills begin at -180, so the band runs from 205 to
        // -175.
        PopupParts.MakeRoom(root, 205, -175, popup.txtBody);
        root.SetActive(false);
    }

    private static void BuildConfirmLeavePopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_confirm_leave", new Vector2(900, 700));
        var popup = root.AddComponent<ConfirmLeavePopup>();
        // The title and the confirm caption are the parts of this card that vary, so neither gets
        // a key here. The box is 150 high, against 100 for the other titles, which leaves room for
        // a second line.
        popup.txtTitle = Ui.Text(root, "Title", "", 60, Ui.Ink, new Vector2(0, 200), new Vector2(780, 150), bold: true);
        popup.txtTitle.BestFit = true;
        popup.txtTitle.MinSize = 30;
        var keys = Localized(root, "Keys", "tasti conferma", 38, MutedInk, new Vector2(0, 20), new Vector2(780, 130), singleLine: false);
        var cancel = Ui.Button(root, "BtnCancel", ctx.Art.Pill, SoftGrey, new Vector2(-205, -200), new Vector2(370, 120), popup.OnCancelPressed, "", 46, Ui.Ink);
        LocalizeCaption(cancel, "annulla");
        var confirm = Ui.Button(root, "BtnConfirm", ctx.Art.Pill, Color.FromHex(0xC62828), new Vector2(205, -200), new Vector2(370, 120), popup.OnConfirmPressed, "", 46);
        // Only fits the caption. LocalizeCaption would also attach a key, and that would compete
        // with the text written through txtConfirm.
        ChoicePills.FitCaption(confirm);
        popup.txtConfirm = Ui.CaptionOf(confirm);
        // Enter presses the button the ring is on: it starts on the one Enter means anyway.
        popup.defaultControl = confirm;
        PopupParts.MakeRoom(root, 120, -135, keys);
        root.SetActive(false);
    }

    private static void BuildLeaderboardPopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_leaderboard", new Vector2(940, 1500));
        var popup = root.AddComponent<LeaderboardPopup>();
        Ui.Icon(root, "Trophy", ctx.Art.Trophy, TrophyGold, new Vector2(-330, 655), 96);
        Localized(root, "Title", "classifica", 64, Ui.Ink, new Vector2(40, 655), new Vector2(620, 96), bold: true);

        // The online boards' tabs: all time, this week, the chosen pack's challenge, today's daily puzzle.
        // Tabs whose captions would shrink too far in one row (larger text, a long language) go two by two.
        var tabs = Ui.Rect(root, "Tabs", new Vector2(0, 560), new Vector2(880, 90)).GameObject;
        popup.tabRow = tabs;
        var tabGrid = tabs.AddComponent<WrappingRow>();
        tabGrid.shrinkAllowed = 0.75f;
        // The four is repeated in the loop and in the tab positions: 210 wide at a pitch of 218,
        // the tabs reach from -432 to 432 inside the 880 row. A fifth tab would need new positions
        // as well as a new count.
        popup.txtTabs = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            // A for loop has a single variable that all its lambdas would share. Without this copy
            // every tab would call SelectTab(4), the value i has once the loop ends.
            int index = i;
            var button = Ui.Button(tabs, "Tab" + i, ctx.Art.Pill, SoftGrey, new Vector2(-327 + i * 218, 0), new Vector2(210, 86),
                () => popup.SelectTab(index), "", 32, Color.Black);
            ChoicePills.FitCaption(button);
            ChoicePills.Chip(button, SoftGrey);
            popup.txtTabs[i] = Ui.CaptionOf(button)!;
            tabGrid.Track(button.GameObject.RectTransform!, popup.txtTabs[i], ChoicePills.CaptionInset);
        }

        // The counts come from LeaderboardPopup, so the arrays filled here have the length the
        // component declares. The rows start at 460 and step down by 72, and the near rows start
        // at -276, so there is room for ten: an eleventh, at -260, would overlap the first near
        // row.
        int rows = LeaderboardPopup.Rows;
        popup.imgRows = new Image[rows];
        popup.txtRanks = new Text[rows];
        popup.txtNames = new Text[rows];
        popup.txtScores = new Text[rows];
        for (int i = 0; i < rows; i++)
            (popup.imgRows[i], popup.txtRanks[i], popup.txtNames[i], popup.txtScores[i]) = BoardRow(ctx, root, "Row" + i, 460 - i * 72);
        // The near rows use the same 72 step. Three fit above the own-rank line, whose top is at
        // -465: the third ends at -452, and a fourth would run into it.
        int near = LeaderboardPopup.NearRows;
        popup.imgNearRows = new Image[near];
        popup.txtNearRanks = new Text[near];
        popup.txtNearNames = new Text[near];
        popup.txtNearScores = new Text[near];
        for (int i = 0; i < near; i++)
            (popup.imgNearRows[i], popup.txtNearRanks[i], popup.txtNearNames[i], popup.txtNearScores[i]) = BoardRow(ctx, root, "Near" + i, -276 - i * 72);

        // Shares its place with the upper board rows (the third is centred at 316), so it must
        // stay empty while those rows show entries.
        popup.txtEmpty = Ui.Text(root, "Empty", "", 46, MutedInk, new Vector2(0, 300), new Vector2(800, 120));
        popup.txtOwnRank = Ui.Text(root, "OwnRank", "", 42, Ui.Ink, new Vector2(0, -500), new Vector2(860, 70), bold: true);
        ChoicePills.SingleLine(popup.txtOwnRank, 24);
        popup.txtState = Ui.Text(root, "State", "", 34, MutedInk, new Vector2(0, -565), new Vector2(860, 56));
        ChoicePills.SingleLine(popup.txtState, 20);
        // Starts switched off, not merely empty, so whatever writes the state must also activate
        // the object.
        popup.txtState.GameObject.SetActive(false);
        // With larger text the rows take the text size's height, the lines under the board wrap, and the tabs
        // and the board scroll between the title and the close button.
        PopupParts.MakeRoom(root, 605, -600, popup.txtEmpty, popup.txtOwnRank, popup.txtState);
        var close = Ui.Button(root, "BtnClose", ctx.Art.Pill, ChoicePills.ChosenBlue, new Vector2(0, -660), new Vector2(420, 110), popup.OnClosePressed, "", 46);
        LocalizeCaption(close, "chiudi");
        root.SetActive(false);
    }

    /// <summary>
    /// Creates one line of the board and returns its parts for the caller to store. Ordinary and
    /// near rows both come from here, so their columns line up. The texts are children of the row
    /// image, so hiding the image's object hides them too.
    /// </summary>
    private static (Image, Text, Text, Text) BoardRow(SceneBuild ctx, GameObject root, string name, float y)
    {
        var rowImage = Ui.Image(root, name, ctx.Art.RoundedPanelSmall, SoftGrey, new Vector2(0, y), new Vector2(860, 64));
        var go = rowImage.GameObject;
        var rank = Ui.Text(go, "Rank", "", 36, MutedInk, new Vector2(-350, 0), new Vector2(140, 60), bold: true);
        var player = Ui.Text(go, "Name", "", 38, Ui.Ink, new Vector2(-50, 0), new Vector2(440, 60), alignment: TextAnchor.MiddleLeft);
        var score = Ui.Text(go, "Score", "", 38, Ui.Ink, new Vector2(290, 0), new Vector2(250, 60), bold: true, alignment: TextAnchor.MiddleRight);
        ChoicePills.SingleLine(rank, 20);
        ChoicePills.SingleLine(player, 22);
        ChoicePills.SingleLine(score, 22);
        // The only Grows call here that sets scaleWithText, which ties a row's height to the text
        // size and so keeps all rows equally high, whatever each one contains.
        PopupParts.Grows(go, rank, player, score).scaleWithText = true;
        return (rowImage, rank, player, score);
    }

    /// <summary>A typed field's Cancel and Confirm pills, side by side at the foot of its card.</summary>
    private static void CancelAndConfirm(SceneBuild ctx, GameObject root, TextEntryPopup popup)
    {
        // The heights assume a card 820 high, as all three callers use: its foot is at -410 and
        // the pills end at -330. The pills span -390 to -20 and 20 to 390, a gap of 40 around the
        // centre.
        var cancel = Ui.Button(root, "BtnCancel", ctx.Art.Pill, SoftGrey, new Vector2(-205, -270), new Vector2(370, 120), popup.OnCancelPressed, "", 46, Ui.Ink);
        LocalizeCaption(cancel, "annulla");
        var confirm = Ui.Button(root, "BtnConfirm", ctx.Art.Pill, ChoicePills.ChosenBlue, new Vector2(205, -270), new Vector2(370, 120), popup.OnConfirmPressed, "", 46);
        LocalizeCaption(confirm, "conferma");
    }

    /// <summary>
    /// Creates a text whose wording comes from a key. The text is made empty and the key goes to a
    /// LocalizedText component on the same object. Translations differ in length, so each such text
    /// may shrink to fit its box.
    /// </summary>
    private static Text Localized(GameObject parent, string name, string key, int size, Color color, Vector2 position, Vector2 box,
        bool bold = false, bool singleLine = true)
    {
        var text = Ui.Text(parent, name, "", size, color, position, box, bold);
        text.BestFit = true;
        // Keeps the minimum from exceeding the nominal size: a 68 title may shrink to 24, while a
        // text of size 20 would simply stay at 20.
        text.MinSize = Math.Min(size, 24);
        if (singleLine) text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        text.GameObject.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>
    /// For buttons created with an empty caption whose wording is fixed. A caption that changes at
    /// run time should get FitCaption alone, as the leaderboard tabs do.
    /// </summary>
    private static void LocalizeCaption(Button button, string key)
    {
        ChoicePills.FitCaption(button);
        Ui.CaptionOf(button)!.GameObject.AddComponent<LocalizedText>().key = key;
    }
}
