/*
 * Lays out the main screen from the title down to the language row, on the object already
 * registered under ScreenId.Main. It has to run before HudBuilder and GameServicesBuilder, which
 * take the returned HomeParts and add their round buttons to its empty row. Click handlers are
 * lambdas that look up ctx.Scene.Game when pressed, so the controllers need not exist yet.
 */
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>The home screen: title, points, the play, challenge, levels and daily-puzzle buttons, and the rows the other builders fill.</summary>
public static class HomeScreenBuilder
{
    public static HomeParts Build(SceneBuild ctx)
    {
        var screen = ctx.Screens[ScreenId.Main];
        var art = ctx.Art;

        var glow = Ui.Image(screen, "TitleGlow", art.SoftGlow, new Color(1, 1, 1, 0.55f), new Vector2(0, 600), new Vector2(980, 420));
        // Stretches the whole glow picture over the 980 by 420 area instead of slicing it.
        glow.Type = ImageType.Simple;
        // The same word as the title, 6 to the right and 8 lower. It is created first so that the
        // title is drawn over it.
        Ui.Text(screen, "TitleShadow", "Risultato", 170, new Color(0, 0, 0, 0.28f), new Vector2(6, 592), new Vector2(1000, 230), bold: true);
        Ui.Text(screen, "Title", "Risultato", 170, Color.White, new Vector2(0, 600), new Vector2(1000, 230), bold: true);

        // Points: a white pill with a trophy, the total and its caption.
        var points = Ui.Image(screen, "Points", Ui.Pill(art, 120), Color.White, new Vector2(0, 400), new Vector2(640, 120));
        Ui.Icon(points.GameObject, "Trophy", art.Trophy, Palette.Orange, new Vector2(-240, 0), 80);
        // The total spans x -140 to 100 and its caption starts at 100, so a long total has to
        // shrink (60 down to 30) rather than run into the caption.
        var pointsText = Ui.Text(points.GameObject, "GamePoints", "0", 60, Ui.Ink, new Vector2(-20, 0), new Vector2(240, 100), bold: true);
        pointsText.BestFit = true;
        pointsText.MinSize = 30;
        var pointsCaption = Ui.Text(points.GameObject, "PointsCaption", "", 36, Palette.SoftInk, new Vector2(205, 0), new Vector2(210, 100));
        // Written by the interface controller with the total, so that it agrees with it ("1 point").

        var play = HomeButton(ctx, screen, "PlayButton", Palette.Green, new Vector2(0, 230), 160, art.Play, 68,
            () => ctx.Scene.Game.ScreenController.OnMainScreenPlayClicked(false));

        // Calls the same handler as Play; only the argument, true instead of false, tells the two
        // apart.
        var challenge = HomeButton(ctx, screen, "ChallengeButton", Palette.Orange, new Vector2(0, 75), 130, art.Timer, 56,
            () => ctx.Scene.Game.ScreenController.OnMainScreenPlayClicked(true));

        var selector = Ui.Button(screen, "ChallengePackButton", Ui.Pill(art, 100), Color.White, new Vector2(0, -60), new Vector2(560, 90),
            () => ctx.Scene.Game.Commands.LevelSelectSfida(), "", 42, Palette.Orange);

        var levels = HomeButton(ctx, screen, "LevelsButton", Palette.Blue, new Vector2(0, -190), 120, art.Star, 56,
            () => ctx.Scene.Game.Screens.Show(ScreenId.Pack));
        // Levels and Daily have fixed captions and get their keys here. The Play, challenge and
        // pack captions stay empty and are returned in HomeParts.
        Localize(Ui.CaptionOf(levels)!, "livelli");

        // The day's puzzle, the same for every player (UTC date). The screen's centre stays clear of buttons.
        var daily = HomeButton(ctx, screen, "DailyButton", Palette.Teal, new Vector2(0, -335), 120, art.Calendar, 50,
            () => ctx.Scene.Game.ScreenController.OnMainScreenDailyClicked());
        Localize(Ui.CaptionOf(daily)!, "sfida del giorno");

        var buttonsRow = Ui.Rect(screen, "HomeButtonsRow", new Vector2(0, -560), new Vector2(1000, 150));
        var hl = buttonsRow.GameObject.AddComponent<HorizontalLayoutGroup>();
        // With the three slots from HudBuilder and the leaderboard button, the row needs 4 × 140 +
        // 3 × 40 = 680 of its 1000 units.
        hl.spacing = 40;
        hl.childAlignment = TextAnchor.MiddleCenter;

        var languageRow = Ui.Rect(screen, "HomeLanguageRow", new Vector2(0, -790), new Vector2(1040, 130));
        return new HomeParts(pointsText, pointsCaption, play.GameObject, Ui.CaptionOf(play), Ui.CaptionOf(challenge), Ui.CaptionOf(selector),
            languageRow.GameObject, buttonsRow.GameObject);
    }

    /// <summary>A big coloured pill with an icon on the left and a bold white caption.</summary>
    private static Button HomeButton(SceneBuild ctx, GameObject parent, string name, Color color, Vector2 position, float height, Sprite icon,
        int captionSize, Action onClick)
    {
        var art = ctx.Art;
        // The spread is added on both sides, so the shadow's solid part matches the pill. It is a
        // sibling created before the button, which puts it behind, and it does not follow if the
        // button is moved.
        var shadow = Ui.Image(parent, name + "Shadow", art.PanelShadow, new Color(0, 0, 0, 0.25f), position + new Vector2(0, -8),
            new Vector2(680 + 2 * ArtLibrary.PanelShadowSpread, height + 2 * ArtLibrary.PanelShadowSpread));
        // The shadow is larger than the button and would otherwise catch touches just outside it.
        shadow.raycastTarget = false;
        var button = Ui.Button(parent, name, Ui.Pill(art, height), color, position, new Vector2(680, height), onClick, "", captionSize);
        var caption = Ui.CaptionOf(button)!;
        var captionRt = caption.RectTransform!;
        // The insets scale with the height and keep the caption clear of the icon. For Play, at
        // 160, the caption starts 144 from the left, while the icon below is centred at 88 and
        // 76.8 wide, so it ends at 126.4.
        captionRt.OffsetMin = new Vector2(height * 0.9f, 0);
        captionRt.OffsetMax = new Vector2(-height * 0.5f, 0);
        caption.BestFit = true;
        caption.MinSize = 28;
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var iconRt = Ui.Rect(button.GameObject, "Icon", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(height * 0.55f, 0),
            new Vector2(height * 0.48f, height * 0.48f));
        Ui.AddImage(iconRt.GameObject, icon, Color.White);
        return button;
    }

    private static void Localize(Text label, string key) => label.GameObject.AddComponent<LocalizedText>().key = key;
}
