/*
 * Builds the four coin dialogs in advance, each as an inactive card with its popup component
 * attached. The methods share one pattern: make the card, add the component, lay out the parts,
 * store the changeable ones in the component's fields, and deactivate the root last. The component
 * has to exist before the buttons, because their click handlers are its methods. Positions are
 * fixed offsets from the card's centre, so changing one height usually means checking its
 * neighbours and the band given to MakeRoom.
 */
using Risultato.Game.Screens;
using System.Globalization;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Popups;

namespace Risultato.Game.SceneSetup;

/// <summary>The dialogs about coins: reward granted, the store, product purchased and not enough coins.</summary>
public static class CoinPopupsBuilder
{
    /// <summary>
    /// Only the last dialog depends on another builder: it needs the HUD's rewarded-advert button,
    /// so the HUD has to be built first.
    /// </summary>
    public static void Build(SceneBuild ctx, HudParts hud)
    {
        BuildRewardAdGrantedPopup(ctx);
        BuildStorePopup(ctx);
        BuildProductPurchasedPopup(ctx);
        BuildNotEnoughCoinsPopup(ctx, hud.RewardAdButton);
    }

    private static void BuildRewardAdGrantedPopup(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_reward_ad_granted", new Vector2(780, 860));
        var popup = root.AddComponent<RewardAdGrantedPopup>();
        popup.closeOnBackdropTap = true;
        var glow = Ui.Image(root, "Glow", art.SoftGlow, new Color(1f, 0.8f, 0.2f, 0.55f), new Vector2(0, 190), new Vector2(460, 460));
        glow.Type = ImageType.Simple;
        Ui.Icon(root, "Gift", art.Gift, Palette.Purple, new Vector2(0, 210), 220);
        PopupParts.Label(root, "Title", "ricompensa", 62, Ui.Ink, new Vector2(0, 10), new Vector2(680, 90), bold: true);
        var coin = Ui.Icon(root, "CoinMarker", art.Coin, Color.White, new Vector2(-110, -120), 120);
        // The popup is given the coin's RectTransform, not its image, so what it gets is the place
        // of the coin on the card.
        popup.coinMarker = coin.RectTransform;
        var amount = Ui.Text(root, "CoinsRewarded", "x 0", 90, Palette.Orange, new Vector2(70, -120), new Vector2(260, 120), bold: true);
        popup.coinsRewardedText = amount;
        PopupParts.PillButton(ctx, root, "BtnClaim", Palette.Green, new Vector2(0, -310), new Vector2(560, 140), popup.OnClaimButtonClicked, "ok", 58);
        root.SetActive(false);
    }

    private static void BuildStorePopup(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_store", new Vector2(920, 1120));
        var popup = root.AddComponent<StorePopup>();
        popup.closeOnBackdropTap = true;
        Ui.Icon(root, "Cart", art.Cart, Palette.Blue, new Vector2(-250, 450), 100);
        PopupParts.Label(root, "Title", "negozio", 70, Ui.Ink, new Vector2(30, 450), new Vector2(420, 100), bold: true);
        PopupParts.CloseButton(ctx, root, popup.OnCloseClicked);

        var products = LocalPurchasesService.DefaultProducts;
        // Rows are 210 high and 250 apart, leaving gaps of 40. Three rows sit at 280, 30 and -220,
        // the last ending at -325, just above the note's top at -330; a fourth at -470 would
        // overlap the note.
        float y = 280;
        for (int i = 0; i < products.Count; i++, y -= 250)
        {
            var product = products[i];
            var row = Ui.Image(root, "Product_" + product.Id, art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, y), new Vector2(820, 210));
            // A small pile of coins grows with the pack.
            int pile = Math.Min(3, i + 1);
            // Each coin is 22 right of and 14 above the one before and is drawn over it. The third
            // row's coins are centred at x -330, -308 and -286, ending at -240, clear of the
            // amount's box, which starts at -200.
            for (int c = 0; c < pile; c++)
                Ui.Icon(row.GameObject, "Coin" + c, art.Coin, Color.White, new Vector2(-330 + c * 22, -10 + c * 14), 92);
            var coins = Ui.Text(row.GameObject, "Coins", product.Coins.ToString(CultureInfo.InvariantCulture), 66, Ui.Ink,
                new Vector2(-60, 22), new Vector2(280, 80), bold: true, alignment: TextAnchor.MiddleLeft);
            coins.BestFit = true;
            coins.MinSize = 30;
            PopupParts.Label(row.GameObject, "CoinsCaption", "monete", 36, Palette.SoftInk, new Vector2(-60, -42), new Vector2(280, 50)).Alignment = TextAnchor.MiddleLeft;
            // Declared inside the loop, so each button's handler keeps the id of its own product.
            string id = product.Id;
            var buy = Ui.Button(row.GameObject, "BtnBuy", ArtLibrary.WithBorderScale(art.Pill, 1.2f), Palette.Green, new Vector2(240, 0), new Vector2(290, 120),
                () => popup.Buy(id), product.PriceText(System.Globalization.CultureInfo.InvariantCulture), 50);
            // The button was just made with a price as its caption, so a caption is expected here.
            var caption = Ui.CaptionOf(buy)!;
            // Clear of the round ends; two words may take two lines ("Nicht / verfügbar"), and best fit shrinks
            // rather than break one in the middle ("Indisponible").
            caption.RectTransform!.OffsetMin = new Vector2(34, 8);
            caption.RectTransform!.OffsetMax = new Vector2(-34, -8);
            caption.HorizontalOverflow = HorizontalWrapMode.Wrap;
            caption.LineSpacing = 0.9f;
            caption.BestFit = true;
            caption.MinSize = 22;
            // The row keeps product, button and caption together, so the popup can change a row's
            // price text or button without searching the card.
            popup.rows.Add(new StorePopup.Row(product, buy, caption));
        }

        // Filled when the store shows: why the packs cannot be bought, where they cannot.
        var note = Ui.Text(root, "UnavailableNote", "", 36, Palette.SoftInk, new Vector2(0, -445), new Vector2(820, 230));
        note.HorizontalOverflow = HorizontalWrapMode.Wrap;
        note.BestFit = true;
        note.MinSize = 24;
        popup.noteText = note;
        // The band runs from 395, just above the first row's top at 385, to -560, which is both
        // the note's lower edge and the bottom of the 1120 high card.
        PopupParts.MakeRoom(root, 395, -560, note);
        root.SetActive(false);
    }

    private static void BuildProductPurchasedPopup(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_product_purchased", new Vector2(760, 760));
        var popup = root.AddComponent<ProductPurchasedPopup>();
        popup.closeOnBackdropTap = true;
        var circle = Ui.Image(root, "CheckCircle", art.Circle, Palette.Green, new Vector2(0, 200), new Vector2(200, 200));
        Ui.Icon(circle.GameObject, "Check", art.Check, Color.White, Vector2.Zero, 120);
        PopupParts.Label(root, "Title", "acquisto completato", 60, Ui.Ink, new Vector2(0, 20), new Vector2(660, 90), bold: true);
        var thanks = PopupParts.Label(root, "Message", "grazie acquisto", 42, Palette.SoftInk, new Vector2(0, -110), new Vector2(660, 140));
        thanks.HorizontalOverflow = HorizontalWrapMode.Wrap;
        PopupParts.PillButton(ctx, root, "BtnOk", Palette.Green, new Vector2(0, -250), new Vector2(420, 130), popup.OnOkClicked, "ok", 56);
        // The band fits between the title's lower edge at -25 and the button's upper edge at -185;
        // the message itself spans -40 to -180.
        PopupParts.MakeRoom(root, -28, -182, thanks);
        root.SetActive(false);
    }

    private static void BuildNotEnoughCoinsPopup(SceneBuild ctx, RewardAdButton rewardAdButton)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_not_enough_coins", new Vector2(840, 980));
        var popup = root.AddComponent<NotEnoughCoinsPopup>();
        popup.closeOnBackdropTap = true;
        PopupParts.CloseButton(ctx, root, popup.OnCloseClicked);
        var glow = Ui.Image(root, "Glow", art.SoftGlow, new Color(1f, 0.8f, 0.2f, 0.45f), new Vector2(0, 330), new Vector2(340, 340));
        glow.Type = ImageType.Simple;
        Ui.Icon(root, "Coin", art.Coin, Color.White, new Vector2(0, 330), 160);
        PopupParts.Label(root, "Title", "monete insufficienti", 62, Ui.Ink, new Vector2(0, 190), new Vector2(740, 90), bold: true);
        // Room for five lines at the smallest legible size; with larger text it grows and scrolls above the buttons.
        var message = PopupParts.Label(root, "Message", "monete insufficienti testo", 42, Palette.SoftInk, new Vector2(0, 17), new Vector2(780, 244));
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var store = PopupParts.PillButton(ctx, root, "BtnStore", Palette.Blue, new Vector2(0, -220), new Vector2(640, 130), popup.OnStoreClicked, "negozio", 54);
        Ui.Icon(store.GameObject, "Cart", art.Cart, Color.White, new Vector2(-240, 0), 70);
        // Called after the pill is made, because it replaces the caption's offsets to leave space
        // for the icon.
        BesideIcon(store);
        var watch = PopupParts.PillButton(ctx, root, "BtnWatchAd", Palette.Purple, new Vector2(0, -380), new Vector2(640, 130), popup.OnWatchAdClicked, "guarda video", 54);
        Ui.Icon(watch.GameObject, "Video", art.Video, Color.White, new Vector2(-240, 0), 70);
        BesideIcon(watch);
        popup.watchAdButton = watch.GameObject;
        // The popup gets the LocalizedText component, not the plain Text, so it can change which
        // text is shown and not just the current words.
        popup.messageText = message.GameObject.GetComponent<LocalizedText>();
        popup.storeButton = store.RectTransform;
        // Two places for the store button, replacing the -220 it was built at. At -170 it spans
        // -105 to -235, above the advert button's top at -315; at -255 it sits lower, for when
        // that button is not shown.
        popup.storePositionWithAd = new Vector2(0, -170);
        popup.storePositionAlone = new Vector2(0, -255);
        popup.rewardAdButton = rewardAdButton;
        // The lower limit of -105 is the store button's top edge in its higher position, so moving
        // storePositionWithAd means changing this number too.
        PopupParts.MakeRoom(root, 140, -105, message);
        root.SetActive(false);
    }

    // The caption of a pill with an icon at its left starts after the icon and shrinks to the room left,
    // so a long word ("Regarder une vidéo") never runs under the icon.
    private static void BesideIcon(Button pill)
    {
        var caption = Ui.CaptionOf(pill);
        if (caption == null) return;
        // The icon's right edge is 115 units in from the pill's left end.
        caption.RectTransform!.OffsetMin = new Vector2(130, 6);
        // On a 640 wide pill the insets of 130 and 50 leave the caption 460, starting 15 after the
        // icon. Overflow then keeps it on one line.
        caption.RectTransform.OffsetMax = new Vector2(-50, -6);
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
    }
}
