using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Popups;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The settings dialog: music, sounds and adverts switches, a spare row for the account controls with the
/// line saying who is signed in, the privacy button; and the privacy card it opens.
/// </summary>
public static class SettingsPopupBuilder
{
    public static SettingsParts Build(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_settings", new Vector2(900, 1860));
        var popup = root.AddComponent<SettingsPopup>();
        popup.closeOnBackdropTap = true;
        Ui.Icon(root, "Gear", art.Gear, Palette.SoftInk, new Vector2(-260, 790), 100);
        PopupParts.Label(root, "Title", "impostazioni", 66, Ui.Ink, new Vector2(40, 790), new Vector2(460, 100), bold: true);
        PopupParts.CloseButton(ctx, root, popup.OnCloseClicked);

        popup.musicToggle = SettingRow(ctx, root, "Music", art.MusicNote, Palette.Purple, "musica", 655);
        popup.soundToggle = SettingRow(ctx, root, "Sound", art.SpeakerOn, Palette.Blue, "suoni", 520);
        popup.adsToggle = SettingRow(ctx, root, "Ads", art.Video, Palette.Orange, "pubblicita", 385);
        popup.askToggle = SettingRow(ctx, root, "Ask", art.BackArrow, Palette.Teal, "chiedi prima di uscire", 250);
        popup.motionToggle = SettingRow(ctx, root, "Motion", art.Shuffle, Palette.Green, "movimento ridotto", 115);
        popup.contrastToggle = SettingRow(ctx, root, "Contrast", art.Contrast, Ui.Ink, "contrasto elevato", -20);
        popup.textSizeCaptions = TextSizeRow(ctx, root, popup, -155);

        // A spare row for the account controls of the game-services area.
        var extra = Ui.Rect(root, "ExtraRow", new Vector2(0, -285), new Vector2(820, 140));
        var status = Ui.Text(root, "SignedInAs", "", 36, Palette.SoftInk, new Vector2(0, -375), new Vector2(800, 60));
        status.BestFit = true;
        status.MinSize = 24;
        popup.txtSignedInAs = status;

        BuildServerRows(ctx, root, popup);
        // The rows between the title and the privacy button scroll when larger text has made them taller than the card.
        var body = new List<GameObject>();
        foreach (var name in new[] { "MusicRow", "SoundRow", "AdsRow", "AskRow", "MotionRow", "ContrastRow", "TextSizeRow", "ExtraRow", "SignedInAs",
                     "ServerRow", "AccountButtons", "OnlineMessage" })
            body.Add(root.FindChild(name)!);
        PopupParts.ScrollBody(root, 735, -790, body.ToArray());

        var privacy = Ui.Button(root, "BtnPrivacy", ArtLibrary.WithBorderScale(art.Pill, 1.1f), Color.FromHex(0xF4F6F8), new Vector2(0, -845), new Vector2(620, 96),
            popup.OnPrivacyPolicyClicked);
        var link = PopupParts.Label(privacy.GameObject, "Caption", "privacy", 42, Palette.Blue, Vector2.Zero, new Vector2(540, 90));
        link.raycastTarget = false;
        root.SetActive(false);
        BuildPrivacyPopup(ctx);
        return new SettingsParts(popup, extra.GameObject);
    }

    /// <summary>The server row (its address, and a button that opens the address field) and the account's rename, link, page and delete buttons.</summary>
    private static void BuildServerRows(SceneBuild ctx, GameObject root, SettingsPopup popup)
    {
        // "Server" and its button on the first line, the address across the whole row under them: the button's
        // caption ("Modifier") has room at the largest text in the smallest window.
        var row = Ui.Image(root, "ServerRow", ctx.Art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, -480), new Vector2(820, 140));
        var label = PopupParts.Label(row.GameObject, "Label", "server", 44, Ui.Ink, new Vector2(-240, 25), new Vector2(300, 70), bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        popup.txtServer = Ui.Text(row.GameObject, "Address", "", 32, Palette.SoftInk, new Vector2(0, -40), new Vector2(780, 44), alignment: TextAnchor.MiddleLeft);
        ChoicePills.SingleLine(popup.txtServer, 18);
        var change = PopupParts.PillButton(ctx, row.GameObject, "BtnServer", Palette.Blue, new Vector2(200, 25), new Vector2(380, 80), popup.OnServerClicked, "cambia", 38);
        Ui.CaptionOf(change)!.RectTransform!.OffsetMin = new Vector2(24, 4);
        Ui.CaptionOf(change)!.RectTransform!.OffsetMax = new Vector2(-24, -4);

        // Two rows of two: four captions of up to two words each fit in every language at the text floor.
        var buttons = Ui.Rect(root, "AccountButtons", new Vector2(0, -645), new Vector2(820, 190)).GameObject;
        popup.accountButtons = buttons;
        AccountButton(ctx, buttons, "BtnRename", Color.FromHex(0xECEFF1), new Vector2(-205, 47), popup.OnRenameClicked, "rinomina", Ui.Ink);
        AccountButton(ctx, buttons, "BtnLinkCode", Color.FromHex(0xECEFF1), new Vector2(205, 47), popup.OnLinkClicked, "collega", Ui.Ink);
        AccountButton(ctx, buttons, "BtnPublicPage", Color.FromHex(0xECEFF1), new Vector2(-205, -47), popup.OnPublicPageClicked, "pagina pubblica", Ui.Ink);
        AccountButton(ctx, buttons, "BtnDeleteAccount", Color.FromHex(0xFDE4E4), new Vector2(205, -47), popup.OnDeleteClicked, "elimina account", Color.FromHex(0xC62828));
        popup.txtOnlineMessage = Ui.Text(root, "OnlineMessage", "", 32, Color.FromHex(0xC62828), new Vector2(0, -768), new Vector2(800, 44));
        popup.txtOnlineMessage.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.txtOnlineMessage.MinSize = 20;
        PopupParts.Grows(popup.txtOnlineMessage.GameObject, popup.txtOnlineMessage);
    }

    /// <summary>One of the account's four buttons: its caption may take two lines, so that a long one never loses its end.</summary>
    private static void AccountButton(SceneBuild ctx, GameObject parent, string name, Color color, Vector2 position, Action onClick, string key, Color ink)
    {
        var caption = Ui.CaptionOf(PopupParts.PillButton(ctx, parent, name, color, position, new Vector2(400, 84), onClick, key, 36, ink))!;
        caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        caption.RectTransform!.OffsetMin = new Vector2(18, 4);
        caption.RectTransform!.OffsetMax = new Vector2(-18, -4);
    }

    private static void BuildPrivacyPopup(SceneBuild ctx)
    {
        // Nearly the whole canvas: the text is long, and must stay legible in the smallest window.
        var root = PopupParts.Card(ctx, "Popup_privacy", new Vector2(1000, 1800));
        var popup = root.AddComponent<PrivacyPopup>();
        popup.closeOnBackdropTap = true;
        Ui.Icon(root, "Shield", ctx.Art.Person, Palette.SoftInk, new Vector2(0, 790), 90);
        PopupParts.Label(root, "Title", "privacy policy", 58, Ui.Ink, new Vector2(0, 690), new Vector2(760, 90), bold: true).BestFit = true;
        PopupParts.CloseButton(ctx, root, popup.OnCloseClicked);
        // The text's box ends above the export button and the line that says where the files went.
        var body = Ui.Text(root, "Body", "", 36, Ui.Ink, new Vector2(0, 70), new Vector2(900, 1120));
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;
        body.Alignment = TextAnchor.UpperLeft;
        body.BestFit = true;
        body.MinSize = 22;
        popup.bodyText = body;
        PopupParts.Grows(body.GameObject, body);
        var exporter = DataExportBuilder.Build(ctx, root, -570);
        PopupParts.Grows(exporter.statusText!.GameObject, exporter.statusText);
        // Larger text makes the body taller than its box: it and the export button below it scroll under the title.
        PopupParts.ScrollBody(root, 640, -700, body.GameObject, exporter.exportButton!.GameObject, exporter.statusText.GameObject);
        PopupParts.PillButton(ctx, root, "BtnOk", Palette.Green, new Vector2(0, -790), new Vector2(480, 130), popup.OnCloseClicked, "ok", 54);
        root.SetActive(false);
    }

    /// <summary>The text size row: its caption and one pill per size, the chosen one blue.</summary>
    private static Text[] TextSizeRow(SceneBuild ctx, GameObject card, SettingsPopup popup, float y)
    {
        var row = Ui.Image(card, "TextSizeRow", ctx.Art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, y), new Vector2(820, 130));
        var label = PopupParts.Label(row.GameObject, "Label", "dimensione testo", 44, Ui.Ink, new Vector2(-247, 0), new Vector2(295, 126), bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        PopupParts.Grows(row.GameObject, label);
        string[] keys = { "testo normale", "testo grande", "testo grandissimo" };
        // The short forms grow with the size they stand for: A, A+, A++.
        string[] shortForms = { "A", "A+", "A++" };
        var captions = new Text[keys.Length];
        for (int i = 0; i < keys.Length; i++)
        {
            int size = i;
            var pill = PopupParts.PillButton(ctx, row.GameObject, "BtnTextSize" + i, Color.White, new Vector2(-12 + i * 164, 0), new Vector2(158, 96),
                () => popup.OnTextSizeChosen(size), keys[i], 34, Ui.Ink);
            var caption = Ui.CaptionOf(pill)!;
            caption.RectTransform!.OffsetMin = new Vector2(8, 6);
            caption.RectTransform!.OffsetMax = new Vector2(-8, -6);
            caption.ShortContent = shortForms[i];
            ChoicePills.Chip(pill, Color.White);
            captions[i] = caption;
        }
        return captions;
    }

    private static SliderSwitch SettingRow(SceneBuild ctx, GameObject card, string name, Sprite icon, Color color, string key, float y)
    {
        var row = Ui.Image(card, name + "Row", ctx.Art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, y), new Vector2(820, 130));
        var badge = Ui.Image(row.GameObject, "IconCircle", ctx.Art.Circle, color, new Vector2(-320, 0), new Vector2(104, 104));
        Ui.Icon(badge.GameObject, "Icon", icon, Color.White, Vector2.Zero, 64);
        var label = PopupParts.Label(row.GameObject, "Label", key, 50, Ui.Ink, new Vector2(-40, 0), new Vector2(420, 126), bold: true);
        label.Alignment = TextAnchor.MiddleLeft;
        PopupParts.Grows(row.GameObject, label);
        return PopupParts.Switch(ctx, row.GameObject, name + "Toggle", new Vector2(290, 0));
    }
}
