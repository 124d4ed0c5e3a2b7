using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Popups;
using Risultato.Game.Services;

namespace Risultato.Game.SceneSetup;

/// <summary>The level-complete dialog: the pack's picture behind a card with the badges, the points, the time, the category's progress and the next/home buttons.</summary>
public static class LevelCompletePopupBuilder
{
    /// <summary>How far the pack's picture reaches past the card at its sides and at its top and bottom, canvas units.</summary>
    public const float PictureMarginX = 40f, PictureMarginY = 24f;

    public static void Build(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = Ui.Rect(ctx.PopupLayer, "Popup_level_complete", Vector2.Zero, new Vector2(920, 1400)).GameObject;
        var popup = root.AddComponent<LevelCompletePopup>();
        popup.animationTime = 0.3f;

        // The pack's picture is kept for the popup to set, but not shown: the game screen behind the dimming is
        // already that picture, and a bright square of it round the card read as a hole in the dimming.
        var picture = Ui.Image(root, "PackBackground", art.HomeBackground, Color.White, Vector2.Zero, new Vector2(920 + 2 * PictureMarginX, 1400 + 2 * PictureMarginY));
        picture.Type = ImageType.Simple;
        picture.GameObject.SetActive(false);
        popup.backgroundImage = picture;
        popup.frame = root.RectTransform;

        var shadow = Ui.Stretch(root, "Shadow");
        float spread = ArtLibrary.PanelShadowSpread;
        shadow.OffsetMin = new Vector2(-spread, -spread - 10);
        shadow.OffsetMax = new Vector2(spread, spread - 10);
        Ui.AddImage(shadow.GameObject, art.PanelShadow, new Color(0, 0, 0, 0.3f));
        var card = Ui.Stretch(root, "Card").GameObject;
        Ui.AddImage(card, art.RoundedPanel, Color.White, raycast: true);

        // Badges sit on the card's top edge.
        var halo = Ui.Image(card, "BadgeHalo", art.SoftGlow, new Color(1f, 0.85f, 0.3f, 0.7f), new Vector2(0, 700), new Vector2(420, 420));
        halo.Type = ImageType.Simple;
        halo.GameObject.SetActive(false);
        popup.imgStageCompleted = Badge(card, "ImgStageCompleted", art.BadgeCompleted);
        popup.imgChallengeWon = Badge(card, "ImgChallengeWon", art.BadgeChallengeWon);

        var packName = Ui.Text(card, "PackName", "", 50, Palette.SoftInk, new Vector2(0, 520), new Vector2(800, 70), bold: true);
        packName.BestFit = true;
        packName.MinSize = 28;
        popup.packNameText = packName;
        var level = Ui.Text(card, "LevelText", "", 66, Ui.Ink, new Vector2(0, 440), new Vector2(820, 90), bold: true);
        level.BestFit = true;
        level.MinSize = 32;
        popup.levelText = level;

        // The points total, big, on a soft tinted band.
        var band = Ui.Image(card, "PointsBand", art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, 250), new Vector2(780, 250));
        Ui.Icon(band.GameObject, "Star", art.Star, Palette.Amber, new Vector2(-300, 20), 110);
        var points = Ui.Text(band.GameObject, "GamePoints", "0", 140, Ui.Ink, new Vector2(40, 24), new Vector2(560, 160), bold: true);
        points.BestFit = true;
        points.MinSize = 60;
        popup.gamePointsText = points;
        popup.gamePointsCaption = Ui.Text(band.GameObject, "PointsCaption", "", 40, Palette.SoftInk, new Vector2(40, -82), new Vector2(500, 56));

        var timer = Ui.Text(card, "TimerText", "", 46, Palette.SoftInk, new Vector2(0, 70), new Vector2(820, 64));
        timer.BestFit = true;
        timer.MinSize = 26;
        popup.timerText = timer;

        var category = Ui.Text(card, "CategoryText", "", 46, Ui.Ink, new Vector2(0, -30), new Vector2(820, 64), bold: true);
        category.BestFit = true;
        category.MinSize = 26;
        popup.categoryText = category;

        // The progress bar in the pack colour, with the prize coin at its end.
        var track = Ui.Image(card, "CategoryProgress", ArtLibrary.WithBorderScale(art.Pill, 0.6f), Palette.Track, new Vector2(-40, -120), new Vector2(680, 60));
        var fill = Ui.Rect(track.GameObject, "Fill", new Vector2(0, 0), new Vector2(0.5f, 1), new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillImage = Ui.AddImage(fill.GameObject, ArtLibrary.WithBorderScale(art.Pill, 0.6f), Palette.Green);
        var slider = track.GameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        popup.categoryProgressSlider = slider;
        popup.categoryProgressBar = fillImage;
        var prize = Ui.Icon(card, "CategoryCoinPrize", art.Coin, Color.White, new Vector2(360, -120), 110);
        popup.categoryCoinPrizeIcon = prize.RectTransform;

        var bonus = Ui.Text(card, "ExtraWordsText", "", 42, Palette.Orange, new Vector2(-30, -205), new Vector2(560, 60), bold: true);
        bonus.BestFit = true;
        bonus.MinSize = 24;
        popup.extraWordsText = bonus;
        var marker = Ui.Icon(bonus.GameObject, "CoinMarker", art.Coin, Color.White, new Vector2(290, 0), 60);
        popup.extraWordsCoinMarker = marker.RectTransform;

        // "1 of N ways" and the button that lists them, between the progress and the buttons, with room
        // between them and clear of the bonus coin above and the play button below.
        var ways = Ui.Text(card, "WaysText", "", 42, Ui.Ink, new Vector2(-215, -300), new Vector2(390, 64), bold: true);
        ways.BestFit = true;
        ways.MinSize = 24;
        popup.waysText = ways;
        popup.seeWaysButton = PopupParts.PillButton(ctx, card, "BtnSeeWays", Palette.Teal, new Vector2(215, -300), new Vector2(390, 80),
            popup.OnSeeWaysClicked, "vedi tutti i modi", 34);

        var next = PopupParts.PillButton(ctx, card, "BtnPlayNext", Palette.Green, new Vector2(0, -435), new Vector2(760, 140),
            popup.OnPlayNextClicked, "", 60);
        popup.nextLevelButtonText = Ui.CaptionOf(next);
        popup.defaultControl = next;
        Ui.Icon(next.GameObject, "PlayIcon", art.Play, Color.White, new Vector2(-300, 0), 64);
        var back = PopupParts.PillButton(ctx, card, "BtnBack", Palette.Track, new Vector2(0, -597), new Vector2(760, 110),
            popup.OnBackClicked, "home", 50, Ui.Ink);
        Ui.Icon(back.GameObject, "HomeIcon", art.BackArrow, Ui.Ink, new Vector2(-300, 0), 56);

        // A replayed level shows no progress block: the card closes up round the gap it would leave.
        popup.upperParts = new[] { halo.RectTransform!, popup.imgStageCompleted.RectTransform!, popup.imgChallengeWon.RectTransform!,
            packName.RectTransform!, level.RectTransform!, band.RectTransform!, timer.RectTransform! };
        popup.lowerParts = new[] { ways.RectTransform!, popup.seeWaysButton.RectTransform!, next.RectTransform!, back.RectTransform! };

        root.SetActive(false);
    }

    private static Image Badge(GameObject card, string name, Sprite sprite)
    {
        var badge = Ui.Image(card, name, sprite, Color.White, new Vector2(0, 700), new Vector2(250, 250));
        badge.Type = ImageType.Simple;
        badge.PreserveAspect = true;
        badge.GameObject.SetActive(false);
        return badge;
    }
}
