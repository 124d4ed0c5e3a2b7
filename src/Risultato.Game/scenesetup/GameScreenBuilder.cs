using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Display;
using Risultato.Game.Localization;
using Risultato.Game.Seams;
using Risultato.Game.UIKit;
using Risultato.Game.Wheel;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// The game screen: target and timer at the top, the expression panels and the hint and preview
/// buttons in the middle, the wheel with its operator row at the bottom. In the challenge the wheel
/// moves the target down to just above the circle and the countdown gauge takes the top.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>Where the target and timer containers measure their places from (canvas units from the centre).</summary>
    public static readonly Vector2 GameHeaderOrigin = new(0, 160);

    /// <summary>The wheel's centre on the canvas and its scale (tokens keep their authored sizes in wheel units).</summary>
    public static readonly Vector2 WheelCentre = new(0, -470);
    public const float WheelScale = 0.9f;

    /// <summary>Wheel side by number count: the circle grows with the count so neighbours never touch, and stays clear of the operator row.</summary>
    public static readonly (int count, float size)[] WheelSizes =
        { (1, 460), (2, 440), (3, 460), (4, 460), (5, 480), (6, 470), (7, 506) };

    public const float WheelSelectThreshold = 90f;
    public const float WheelLineThickness = 16f;
    public const int WheelLineRoundness = 10;

    /// <summary>Token labels are drawn at a bit under half their font size, so the font tables give the glyph sizes that suit the indicators.</summary>
    public const float TokenLabelScale = 0.45f;

    private static readonly Color HintButtonColor = Color.FromHex(0xA15C00);
    private static readonly Color GaugeColor = Color.FromHex(0xFFC107);
    private static readonly Color OperatorRowColor = Color.FromHex(0x263238, 0.85f);
    private static readonly Color Shadow = new(0, 0, 0, 0.25f);

    public static GameScreenParts Build(SceneBuild ctx)
    {
        var screen = ctx.Screens[ScreenId.Game];
        var art = ctx.Art;

        // --- header: timer (with the challenge gauge) and the target ---
        var header = Ui.Rect(screen, "Header", GameHeaderOrigin, new Vector2(GameInfo.CanvasWidth, 0)).GameObject;

        var timerContainer = Ui.Rect(header, "TimerContainer", new Vector2(0, 600), new Vector2(400, 200)).GameObject;
        var gauge = Ui.Rect(timerContainer, "ContainerImgCircleTimer", Vector2.Zero, new Vector2(380, 380)).GameObject;
        Ui.Image(gauge, "GaugeTrack", art.GaugeRing, Color.White.WithAlpha(0.3f), Vector2.Zero, new Vector2(380, 380));
        var gaugeFill = Ui.Image(gauge, "ImgCircleTimer", art.GaugeRing, GaugeColor, Vector2.Zero, new Vector2(380, 380));
        gaugeFill.Type = ImageType.Filled;
        gaugeFill.FillAmount = 0f;
        var txtSfida60 = Ui.Text(gauge, "TxtSfida60", "Quiz 0/20", 60, Color.White, new Vector2(0, -240), new Vector2(500, 90), bold: true);
        gauge.SetActive(false);
        // One line, never two (a taller box would let a larger text size wrap it into the top bar), and wide
        // enough for the largest text size.
        var txtTimer = Ui.Text(timerContainer, "TxtTimer", "", 80, Color.White, Vector2.Zero, new Vector2(760, 120), bold: true);
        txtTimer.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var risultatoContainer = Ui.Rect(header, "RisultatoContainer", new Vector2(0, 380), new Vector2(420, 150)).GameObject;
        AddShadow(risultatoContainer, art, new Vector2(420, 150));
        var targetPanel = Ui.Image(risultatoContainer, "Panel", ArtLibrary.WithBorderScale(art.Pill, 150 / 100f), Color.White, Vector2.Zero, new Vector2(420, 150));
        var txtRisultato = Ui.Text(targetPanel.GameObject, "TxtOttieniRisultato", "", 110, Ui.Ink, Vector2.Zero, new Vector2(400, 150), bold: true);
        txtRisultato.HorizontalOverflow = HorizontalWrapMode.Overflow;

        // --- middle: expression, preview and hint panels ---
        var selectedLetters = BuildDisplay(screen, art, "SelectedLetters", new Vector2(0, 370), new Vector2(680, 130), 84);
        var resultNumber = BuildDisplay(screen, art, "ResultNumber", new Vector2(300, 235), new Vector2(280, 100), 64);
        var hintContainer = Ui.Rect(screen, "SelectedHintContainer", new Vector2(-190, 235), new Vector2(500, 100)).GameObject;
        var hintLetters = BuildDisplay(hintContainer, art, "SelectedHintLetters", Vector2.Zero, new Vector2(500, 100), 56);
        // The hint panel carries the hint button's bulb, so it reads as a hint by its shape as well as its blue.
        Ui.Icon(hintLetters.container!, "HintBulb", art.Bulb, Color.White, new Vector2(-205, 0), 64);
        AddMark(selectedLetters, art, new Vector2(-410, 0));
        hintContainer.SetActive(false);

        // --- the help prompt slides out from behind the hint button ---
        // The area ends where the hint button starts, so the resting prompt is clipped away behind it.
        const float helpAreaRight = 250f;
        float helpAreaWidth = GameInfo.CanvasWidth / 2f + helpAreaRight;
        var helpArea = Ui.Rect(screen, "HelpArea", new Vector2(helpAreaRight - helpAreaWidth / 2f, 0), new Vector2(helpAreaWidth, 400)).GameObject;
        helpArea.AddComponent<RectMask>();
        var screenCentre = new Vector2(GameInfo.CanvasWidth / 2f / helpAreaWidth, 0.5f);
        var helpBubble = Ui.AddImage(Ui.Rect(helpArea, "HelpBubble", screenCentre, screenCentre, new Vector2(0.5f), LetterWheel.HelpRestPosition, new Vector2(220, 90)).GameObject,
            ArtLibrary.WithBorderScale(art.Pill, 0.8f), Color.White);
        var txtHelp = Ui.AddText(Ui.Rect(helpArea, "TxtHelpHints", screenCentre, screenCentre, new Vector2(0.5f), LetterWheel.HelpRestPosition, new Vector2(220, 90)).GameObject,
            "", 56, HintButtonColor, bold: true);
        var follower = helpArea.AddComponent<HelpPromptBubble>();
        follower.label = txtHelp;
        follower.bubble = helpBubble;

        LetterWheel? wheelRef = null;
        var btnPreview = Ui.Button(screen, "BtnPreview", art.Circle, Color.White, new Vector2(-440, 100), new Vector2(130, 130),
            () => wheelRef?.PreviewResultButton(), "=?", 56, Ui.Ink);
        // The switch's name beside it ("=?" alone does not say what it turns on), clear of the help prompt's
        // bubble and of the first level's guide below. It hides with the button in a run. Two lines high: a word
        // too long for one line at larger text breaks at its soft hyphen ("Vor-schau").
        var previewLabel = Ui.Text(btnPreview.GameObject, "PreviewLabel", "", 38, Color.White, new Vector2(198, 0), new Vector2(245, 160),
            bold: true, alignment: TextAnchor.MiddleLeft);
        previewLabel.HorizontalOverflow = HorizontalWrapMode.Wrap;
        previewLabel.BestFit = true;
        previewLabel.MinSize = 24;
        previewLabel.raycastTarget = false;
        previewLabel.GameObject.AddComponent<LocalizedText>().key = "anteprima";

        var hintButton = Ui.Button(screen, "BtnHint", art.Pill, HintButtonColor, new Vector2(385, 100), new Vector2(270, 130),
            () => ctx.Scene.Game.Commands.ShowHint());
        Ui.Icon(hintButton.GameObject, "Bulb", art.Bulb, Color.White, new Vector2(-85, 0), 80);
        Ui.Icon(hintButton.GameObject, "Coin", art.Coin, Color.White, new Vector2(5, 0), 60);
        var price = Ui.Text(hintButton.GameObject, "CoinsPerHint", "25", 60, Color.White, new Vector2(80, 0), new Vector2(110, 100), bold: true);

        // --- the wheel ---
        var wheelRect = Ui.Rect(screen, "LetterWheel", WheelCentre, new Vector2(460, 460));
        wheelRect.LocalScale = new Vector3(WheelScale, WheelScale, 1);
        var wheelGo = wheelRect.GameObject;
        // Touches count from anywhere around the circle, also on tokens that stick out of the square.
        Ui.Image(wheelGo, "TouchArea", null, Color.Clear, Vector2.Zero, new Vector2(1180, 1000), raycast: true);
        var disc = Ui.Rect(wheelGo, "WheelDisc", Vector2.Zero, Vector2.Zero);
        disc.AnchorMin = Vector2.Zero;
        disc.AnchorMax = Vector2.One;
        disc.SizeDelta = new Vector2(260, 260);
        var discImage = Ui.AddImage(disc.GameObject, art.WheelDisc, Color.White);
        var rowBackground = Ui.Image(wheelGo, "OperatorBackground", ArtLibrary.WithBorderScale(art.Pill, 150 / 100f), OperatorRowColor,
            new Vector2(10, LetterWheel.OperatorRowY), new Vector2(540, 150));
        rowBackground.GameObject.SetActive(false);
        var lineRect = Ui.Rect(wheelGo, "Line", Vector2.Zero, Vector2.Zero);
        var line = lineRect.GameObject.AddComponent<UILine>();
        line.thickness = WheelLineThickness;
        line.lineRoundness = WheelLineRoundness;
        line.raycastTarget = false;


        var wheel = wheelGo.AddComponent<LetterWheel>();
        wheelRef = wheel;
        wheel.uiLine = line;
        wheel.letterUITemplate = new Template("LetterUITemplate", go => BuildToken(go, art));
        wheel.letterWheelContainer = discImage;
        wheel.timerContainer = timerContainer;
        wheel.risultatoContainer = risultatoContainer;
        wheel.txtOttieniRisultato = txtRisultato;
        wheel.txtHelpHints = txtHelp;
        var instantChange = Ui.Text(screen, "TxtInstantChange", "", 44, Color.White, new Vector2(0, -50), new Vector2(1000, 110), bold: true);
        instantChange.HorizontalOverflow = HorizontalWrapMode.Wrap;
        instantChange.GameObject.SetActive(false);
        wheel.txtInstantChange = instantChange;
        wheel.txtTimer = txtTimer;
        wheel.operatorBackground = rowBackground.GameObject;
        wheel.btnPreview = btnPreview.GameObject;
        wheel.previewCaption = Ui.CaptionOf(btnPreview);
        wheel.selectThreshold = WheelSelectThreshold;
        wheel.lineFollowsFinger = true;
        wheel.normalTextColor = Color.Black;
        wheel.selectedTextColor = Color.White;
        wheel.sfida60HideBtn.Add(hintButton.GameObject);
        wheel.sfida60HideBtn.Add(btnPreview.GameObject);
        wheel.sfida60HideBtn.Add(selectedLetters.GameObject);
        wheel.sfida60HideBtn.Add(resultNumber.GameObject);
        wheel.sfida60HideBtn.Add(helpArea);
        foreach (var (count, size) in WheelSizes) wheel.scaleInfos.Add(new ScaleInfo(count, size));

        return new GameScreenParts(wheel, selectedLetters, resultNumber, hintLetters, hintContainer, gauge, gaugeFill, txtSfida60, price);
    }

    /// <summary>A token: the selection square behind a bold label. The wheel's pool builds as many as a quiz needs.</summary>
    private static void BuildToken(GameObject token, ArtLibrary art)
    {
        token.RectTransform!.SizeDelta = new Vector2(200, 200);
        var indicator = Ui.Image(token, "SelectedIndicator", art.TokenIndicator, Color.White, Vector2.Zero, new Vector2(140, 140));
        indicator.GameObject.SetActive(false);
        var label = Ui.Text(token, "LetterText", "", 200, Color.Black, Vector2.Zero, new Vector2(600, 360), bold: true);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        // The tokens keep their own size rules at every text size: the wheel is laid out for them.
        label.FollowsTextSize = false;
        label.RectTransform!.LocalScale = new Vector3(TokenLabelScale, TokenLabelScale, 1);
        var letter = token.AddComponent<LetterUI>();
        letter.letterText = label;
        letter.selectedIndicator = indicator;
    }

    /// <summary>A panel with one line of text that starts transparent; the controller fills it.</summary>
    private static SelectedLetters BuildDisplay(GameObject parent, ArtLibrary art, string name, Vector2 position, Vector2 size, int fontSize)
    {
        var root = Ui.Rect(parent, name, position, size).GameObject;
        var container = Ui.Rect(root, "Container", Vector2.Zero, size).GameObject;
        container.AddComponent<CanvasGroup>().alpha = 0f;
        var background = Ui.Image(container, "Background", ArtLibrary.WithBorderScale(art.RoundedPanel, Math.Min(1f, size.Y / 128f)), Color.White, Vector2.Zero, size);
        var text = Ui.Text(container, "Text", "", fontSize, Color.White, Vector2.Zero, size, bold: true);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The wrong-answer cross sits on the panel's upper right corner, clear of the text however long it is.
        float badge = Math.Min(72f, size.Y * 0.6f);
        var sign = Ui.Image(container, "WrongSign", art.Circle, Color.White, new Vector2(size.X / 2f - badge * 0.3f, size.Y / 2f - badge * 0.3f), new Vector2(badge, badge));
        Ui.Icon(sign.GameObject, "Cross", art.Close, SelectedLetters.WrongColor, Vector2.Zero, badge * 0.6f);
        sign.GameObject.SetActive(false);
        var display = root.AddComponent<SelectedLetters>();
        display.wrongSign = sign.GameObject;
        display.container = container;
        display.backgroundImage = background;
        display.selectedLettersText = text;
        return display;
    }

    /// <summary>The right answer's tick on a green disc beside a display, left of its panel.</summary>
    private static void AddMark(SelectedLetters display, ArtLibrary art, Vector2 position)
    {
        var disc = Ui.Image(display.container!, "RightSign", art.Circle, Palette.Green, position, new Vector2(110, 110));
        Ui.Icon(disc.GameObject, "Tick", art.Check, Color.White, Vector2.Zero, 70);
        disc.GameObject.SetActive(false);
        display.rightSign = disc.GameObject;
    }

    private static void AddShadow(GameObject parent, ArtLibrary art, Vector2 size)
    {
        float grow = ArtLibrary.PanelShadowSpread * 2;
        Ui.Image(parent, "Shadow", art.PanelShadow, Shadow, new Vector2(0, -8), size + new Vector2(grow, grow));
    }
}
