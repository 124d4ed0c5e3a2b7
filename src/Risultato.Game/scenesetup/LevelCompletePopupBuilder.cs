using System.Globalization;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Platform;
using Risultato.Game.Screens;
using Risultato.Game.Services;

namespace Risultato.Game.SceneSetup;

// The dialogs of the popups area: level complete, reward granted, store, product purchased,
// not enough coins and settings. Each is an inactive card under the popup layer; the popup manager
// finds them when it wakes.
public static partial class GameSceneFactory
{
    public const string PrivacyPolicyUrl = "https://risultato.example.org/privacy";

    static partial void BuildPopups(SceneContext ctx)
    {
        BuildLevelCompletePopup(ctx);
        BuildRewardAdGrantedPopup(ctx);
        BuildStorePopup(ctx);
        BuildProductPurchasedPopup(ctx);
        BuildNotEnoughCoinsPopup(ctx);
        BuildSettingsPopup(ctx);
    }

    private static void BuildLevelCompletePopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = Ui.Rect(ctx.PopupLayer, "Popup_level_complete", Vector2.Zero, new Vector2(920, 1400)).gameObject;
        var popup = root.AddComponent<LevelCompletePopup>();
        popup.leaderboardId = LeaderboardIds.Main;
        popup.canCloseWithBackKey = true;
        popup.animationTime = 0.3f;

        // The pack's picture fills the screen behind the card, all but the top strip where the coin
        // counter stays in sight (dimmed) to receive the flying coins.
        var picture = Ui.Image(root, "PackBackground", art.HomeBackground, Color.White, new Vector2(0, -165), new Vector2(1240, 1870));
        picture.type = ImageType.Simple;
        popup.backgroundImage = picture;

        var shadow = Ui.Stretch(root, "Shadow");
        float spread = ArtLibrary.PanelShadowSpread;
        shadow.offsetMin = new Vector2(-spread, -spread - 10);
        shadow.offsetMax = new Vector2(spread, spread - 10);
        Ui.AddImage(shadow.gameObject, art.PanelShadow, new Color(0, 0, 0, 0.3f));
        var card = Ui.Stretch(root, "Card").gameObject;
        Ui.AddImage(card, art.RoundedPanel, Color.White, raycast: true);

        // Badges sit on the card's top edge.
        var halo = Ui.Image(card, "BadgeHalo", art.SoftGlow, new Color(1f, 0.85f, 0.3f, 0.7f), new Vector2(0, 700), new Vector2(420, 420));
        halo.type = ImageType.Simple;
        halo.gameObject.SetActive(false);
        popup.imgStageCompleted = PopBadge(card, "ImgStageCompleted", art.BadgeCompleted);
        popup.imgChallengeWon = PopBadge(card, "ImgChallengeWon", art.BadgeChallengeWon);

        var packName = Ui.Text(card, "PackName", "", 50, Palette.SoftInk, new Vector2(0, 520), new Vector2(800, 70), bold: true);
        packName.bestFit = true;
        packName.minSize = 28;
        popup.packNameText = packName;
        var level = Ui.Text(card, "LevelText", "", 66, Ui.Ink, new Vector2(0, 440), new Vector2(820, 90), bold: true);
        level.bestFit = true;
        level.minSize = 32;
        popup.levelText = level;

        // The points total, big, on a soft tinted band.
        var band = Ui.Image(card, "PointsBand", art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, 250), new Vector2(780, 250));
        Ui.Icon(band.gameObject, "Star", art.Star, PopGold, new Vector2(-300, 20), 110);
        var points = Ui.Text(band.gameObject, "GamePoints", "0", 140, Ui.Ink, new Vector2(40, 24), new Vector2(560, 160), bold: true);
        points.bestFit = true;
        points.minSize = 60;
        popup.gamePointsText = points;
        PopLabel(band.gameObject, "PointsCaption", "punti", 40, Palette.SoftInk, new Vector2(40, -82), new Vector2(500, 56));

        var timer = Ui.Text(card, "TimerText", "", 46, Palette.SoftInk, new Vector2(0, 70), new Vector2(820, 64));
        timer.bestFit = true;
        timer.minSize = 26;
        popup.timerText = timer;

        var category = Ui.Text(card, "CategoryText", "", 46, Ui.Ink, new Vector2(0, -30), new Vector2(820, 64), bold: true);
        category.bestFit = true;
        category.minSize = 26;
        popup.categoryText = category;

        // The progress bar in the pack colour, with the prize coin at its end.
        var track = Ui.Image(card, "CategoryProgress", ArtLibrary.WithBorderScale(art.Pill, 0.6f), PopTrack, new Vector2(-40, -120), new Vector2(680, 60));
        var fill = Ui.Rect(track.gameObject, "Fill", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = Ui.AddImage(fill.gameObject, ArtLibrary.WithBorderScale(art.Pill, 0.6f), Palette.Green);
        var slider = track.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        popup.categoryProgressSlider = slider;
        popup.categoryProgressBar = fillImage;
        var prize = Ui.Icon(card, "CategoryCoinPrize", art.Coin, Color.White, new Vector2(360, -120), 110);
        popup.categoryCoinPrizeIcon = prize.rectTransform;

        var bonus = Ui.Text(card, "ExtraWordsText", "", 42, Palette.Orange, new Vector2(-30, -215), new Vector2(560, 60), bold: true);
        bonus.bestFit = true;
        bonus.minSize = 24;
        popup.extraWordsText = bonus;
        var marker = Ui.Icon(bonus.gameObject, "CoinMarker", art.Coin, Color.White, new Vector2(320, 0), 70);
        popup.extraWordsCoinMarker = marker.rectTransform;

        var next = PopPillButton(ctx, card, "BtnPlayNext", Palette.Green, new Vector2(0, -400), new Vector2(760, 150),
            popup.OnPlayNextClicked, "", 60);
        popup.nextLevelButtonText = Ui.CaptionOf(next);
        Ui.Icon(next.gameObject, "PlayIcon", art.Play, Color.White, new Vector2(-300, 0), 64);
        var back = PopPillButton(ctx, card, "BtnBack", PopTrack, new Vector2(0, -575), new Vector2(760, 120),
            popup.OnBackClicked, "home", 50, Ui.Ink);
        Ui.Icon(back.gameObject, "HomeIcon", art.BackArrow, Ui.Ink, new Vector2(-300, 0), 56);

        root.SetActive(false);
        ctx.Refs.LevelCompletePopup = popup;
    }

    private static Image PopBadge(GameObject card, string name, Sprite sprite)
    {
        var badge = Ui.Image(card, name, sprite, Color.White, new Vector2(0, 700), new Vector2(250, 250));
        badge.type = ImageType.Simple;
        badge.preserveAspect = true;
        badge.gameObject.SetActive(false);
        return badge;
    }

    private static void BuildRewardAdGrantedPopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = PopCard(ctx, "Popup_reward_ad_granted", new Vector2(780, 860));
        var popup = root.AddComponent<RewardAdGrantedPopup>();
        popup.closeOnBackdropTap = true;
        var glow = Ui.Image(root, "Glow", art.SoftGlow, new Color(1f, 0.8f, 0.2f, 0.55f), new Vector2(0, 190), new Vector2(460, 460));
        glow.type = ImageType.Simple;
        Ui.Icon(root, "Gift", art.Gift, PopPurple, new Vector2(0, 210), 220);
        PopLabel(root, "Title", "ricompensa", 62, Ui.Ink, new Vector2(0, 10), new Vector2(680, 90), bold: true);
        var coin = Ui.Icon(root, "CoinMarker", art.Coin, Color.White, new Vector2(-110, -120), 120);
        popup.coinMarker = coin.rectTransform;
        var amount = Ui.Text(root, "CoinsRewarded", "x 0", 90, Palette.Orange, new Vector2(70, -120), new Vector2(260, 120), bold: true);
        popup.coinsRewardedText = amount;
        PopPillButton(ctx, root, "BtnClaim", Palette.Green, new Vector2(0, -310), new Vector2(560, 140), popup.OnClaimButtonClicked, "ok", 58);
        root.SetActive(false);
        ctx.Refs.RewardAdGrantedPopup = popup;
    }

    private static void BuildStorePopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = PopCard(ctx, "Popup_store", new Vector2(920, 1120));
        var popup = root.AddComponent<StorePopup>();
        popup.closeOnBackdropTap = true;
        Ui.Icon(root, "Cart", art.Cart, Palette.Blue, new Vector2(-250, 450), 100);
        PopLabel(root, "Title", "negozio", 70, Ui.Ink, new Vector2(30, 450), new Vector2(420, 100), bold: true);
        PopCloseButton(ctx, root, popup.OnCloseClicked);

        var products = DesktopPurchasesService.DefaultProducts;
        float y = 240;
        for (int i = 0; i < products.Count; i++, y -= 250)
        {
            var product = products[i];
            var row = Ui.Image(root, "Product_" + product.Id, art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, y), new Vector2(820, 210));
            // A small pile of coins grows with the pack.
            int pile = Math.Min(3, i + 1);
            for (int c = 0; c < pile; c++)
                Ui.Icon(row.gameObject, "Coin" + c, art.Coin, Color.White, new Vector2(-330 + c * 22, -10 + c * 14), 92);
            var coins = Ui.Text(row.gameObject, "Coins", product.Coins.ToString(CultureInfo.InvariantCulture), 66, Ui.Ink,
                new Vector2(-60, 22), new Vector2(280, 80), bold: true, alignment: TextAnchor.MiddleLeft);
            coins.bestFit = true;
            coins.minSize = 30;
            PopLabel(row.gameObject, "CoinsCaption", "monete", 36, Palette.SoftInk, new Vector2(-60, -42), new Vector2(280, 50)).alignment = TextAnchor.MiddleLeft;
            string id = product.Id;
            var buy = Ui.Button(row.gameObject, "BtnBuy", ArtLibrary.WithBorderScale(art.Pill, 1.2f), Palette.Green, new Vector2(240, 0), new Vector2(250, 120),
                () => popup.Buy(id), product.Price, 50);
            Ui.CaptionOf(buy)!.bestFit = true;
        }

        var note = PopLabel(root, "OfflineNote", "acquisti offline", 36, Palette.SoftInk, new Vector2(0, -460), new Vector2(800, 110));
        note.horizontalOverflow = HorizontalWrapMode.Wrap;
        root.SetActive(false);
        ctx.Refs.StorePopup = popup;
    }

    private static void BuildProductPurchasedPopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = PopCard(ctx, "Popup_product_purchased", new Vector2(760, 760));
        var popup = root.AddComponent<ProductPurchasedPopup>();
        popup.closeOnBackdropTap = true;
        var circle = Ui.Image(root, "CheckCircle", art.Circle, Palette.Green, new Vector2(0, 200), new Vector2(200, 200));
        Ui.Icon(circle.gameObject, "Check", art.Check, Color.White, Vector2.Zero, 120);
        PopLabel(root, "Title", "acquisto completato", 60, Ui.Ink, new Vector2(0, 20), new Vector2(660, 90), bold: true);
        PopLabel(root, "Message", "grazie acquisto", 42, Palette.SoftInk, new Vector2(0, -80), new Vector2(660, 70));
        PopPillButton(ctx, root, "BtnOk", Palette.Green, new Vector2(0, -250), new Vector2(420, 130), popup.OnOkClicked, "ok", 56);
        root.SetActive(false);
        ctx.Refs.ProductPurchasedPopup = popup;
    }

    private static void BuildNotEnoughCoinsPopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = PopCard(ctx, "Popup_not_enough_coins", new Vector2(840, 980));
        var popup = root.AddComponent<NotEnoughCoinsPopup>();
        popup.closeOnBackdropTap = true;
        PopCloseButton(ctx, root, popup.OnCloseClicked);
        var glow = Ui.Image(root, "Glow", art.SoftGlow, new Color(1f, 0.8f, 0.2f, 0.45f), new Vector2(0, 280), new Vector2(380, 380));
        glow.type = ImageType.Simple;
        Ui.Icon(root, "Coin", art.Coin, Color.White, new Vector2(0, 290), 180);
        PopLabel(root, "Title", "monete insufficienti", 62, Ui.Ink, new Vector2(0, 120), new Vector2(740, 90), bold: true);
        var message = PopLabel(root, "Message", "monete insufficienti testo", 42, Palette.SoftInk, new Vector2(0, 10), new Vector2(720, 120));
        message.horizontalOverflow = HorizontalWrapMode.Wrap;
        var store = PopPillButton(ctx, root, "BtnStore", Palette.Blue, new Vector2(0, -170), new Vector2(640, 140), popup.OnStoreClicked, "negozio", 54);
        Ui.Icon(store.gameObject, "Cart", art.Cart, Color.White, new Vector2(-240, 0), 70);
        var watch = PopPillButton(ctx, root, "BtnWatchAd", PopPurple, new Vector2(0, -340), new Vector2(640, 140), popup.OnWatchAdClicked, "guarda video", 54);
        Ui.Icon(watch.gameObject, "Video", art.Video, Color.White, new Vector2(-240, 0), 70);
        popup.watchAdButton = watch.gameObject;
        popup.rewardAdButton = ctx.Refs.RewardAdButton;
        root.SetActive(false);
        ctx.Refs.NotEnoughCoinsPopup = popup;
    }

    private static void BuildSettingsPopup(SceneContext ctx)
    {
        var art = ctx.Art;
        var root = PopCard(ctx, "Popup_settings", new Vector2(900, 1160));
        var popup = root.AddComponent<SettingsPopup>();
        popup.closeOnBackdropTap = true;
        popup.privacyPolicyUrl = PrivacyPolicyUrl;
        Ui.Icon(root, "Gear", art.Gear, Palette.SoftInk, new Vector2(-260, 470), 100);
        PopLabel(root, "Title", "impostazioni", 66, Ui.Ink, new Vector2(40, 470), new Vector2(460, 100), bold: true);
        PopCloseButton(ctx, root, popup.OnCloseClicked);

        popup.musicToggle = PopSettingRow(ctx, root, "Music", art.MusicNote, PopPurple, "musica", 280);
        popup.soundToggle = PopSettingRow(ctx, root, "Sound", art.SpeakerOn, Palette.Blue, "suoni", 110);
        popup.adsToggle = PopSettingRow(ctx, root, "Ads", art.Video, Palette.Orange, "pubblicita", -60);

        // A spare row for the account controls of the game-services area.
        var extra = Ui.Rect(root, "ExtraRow", new Vector2(0, -235), new Vector2(820, 140));
        ctx.Refs.SettingsExtraRow = extra.gameObject;

        var privacy = Ui.Button(root, "BtnPrivacy", ArtLibrary.WithBorderScale(art.Pill, 1.1f), Color.FromHex(0xF4F6F8), new Vector2(0, -420), new Vector2(620, 110),
            popup.OnPrivacyPolicyClicked);
        var link = PopLabel(privacy.gameObject, "Caption", "privacy", 42, Palette.Blue, Vector2.Zero, new Vector2(540, 90));
        link.raycastTarget = false;
        root.SetActive(false);
        ctx.Refs.SettingsPopup = popup;
    }

    private static SliderSwitch PopSettingRow(SceneContext ctx, GameObject card, string name, Sprite icon, Color color, string key, float y)
    {
        var row = Ui.Image(card, name + "Row", ctx.Art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, y), new Vector2(820, 150));
        var badge = Ui.Image(row.gameObject, "IconCircle", ctx.Art.Circle, color, new Vector2(-320, 0), new Vector2(104, 104));
        Ui.Icon(badge.gameObject, "Icon", icon, Color.White, Vector2.Zero, 64);
        var label = PopLabel(row.gameObject, "Label", key, 50, Ui.Ink, new Vector2(-40, 0), new Vector2(420, 80), bold: true);
        label.alignment = TextAnchor.MiddleLeft;
        return PopSwitch(ctx, row.gameObject, name + "Toggle", new Vector2(290, 0));
    }
}
