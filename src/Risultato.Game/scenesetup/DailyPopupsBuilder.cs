using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Popups;

namespace Risultato.Game.SceneSetup;

/// <summary>The list of every way to a level's target, and the daily puzzle's result card.</summary>
public static class DailyPopupsBuilder
{
    public static void Build(SceneBuild ctx)
    {
        BuildWaysPopup(ctx);
        BuildDailyResultPopup(ctx);
    }

    private static void BuildWaysPopup(SceneBuild ctx)
    {
        var root = PopupParts.Card(ctx, "Popup_ways", new Vector2(880, 1320));
        var popup = root.AddComponent<WaysPopup>();
        var title = Ui.Text(root, "Title", "", 56, Ui.Ink, new Vector2(-50, 560), new Vector2(660, 90), bold: true);
        title.BestFit = true;
        title.MinSize = 28;
        popup.titleText = title;
        PopupParts.CloseButton(ctx, root, popup.OnClosePressed);

        // A clipped list that scrolls by drag, wheel and Page Up / Page Down.
        var view = Ui.Rect(root, "List", Vector2.Zero, new Vector2(800, 1000));
        view.AnchoredPosition = new Vector2(0, -30);
        var scroll = Ui.VerticalScroll(view, 100, out var content);
        popup.scroll = scroll;
        popup.listContent = content;

        PopupParts.PillButton(ctx, root, "BtnOk", Palette.Green, new Vector2(0, -590), new Vector2(420, 100), popup.OnClosePressed, "ok", 48);
        root.SetActive(false);
    }

    private static void BuildDailyResultPopup(SceneBuild ctx)
    {
        var art = ctx.Art;
        var root = PopupParts.Card(ctx, "Popup_daily_result", new Vector2(900, 1560));
        var popup = root.AddComponent<DailyResultPopup>();
        var glow = Ui.Image(root, "Glow", art.SoftGlow, new Color(0.2f, 0.8f, 0.7f, 0.45f), new Vector2(0, 590), new Vector2(420, 420));
        glow.Type = ImageType.Simple;
        Ui.Icon(root, "Icon", art.Calendar, Palette.Teal, new Vector2(0, 640), 170);

        // Room for two lines under the calendar: larger text breaks the title before its date.
        popup.titleText = Line(root, "Title", 52, Ui.Ink, 472, bold: true);
        popup.titleText.RectTransform!.SizeDelta = new Vector2(800, 155);
        var band = Ui.Image(root, "ResultBand", art.RoundedPanelSmall, Color.FromHex(0xF4F6F8), new Vector2(0, 300), new Vector2(780, 180));
        var result = Ui.Text(band.GameObject, "Result", "", 100, Ui.Ink, Vector2.Zero, new Vector2(740, 150), bold: true);
        result.BestFit = true;
        result.MinSize = 40;
        popup.resultText = result;
        popup.detailText = Line(root, "Detail", 38, Palette.SoftInk, 165);
        popup.streakText = Line(root, "Streak", 50, Palette.Orange, 75, bold: true);
        popup.bestText = Line(root, "Best", 44, Ui.Ink, -5);
        popup.practiceText = Line(root, "Practice", 34, Palette.Purple, -90);
        // Two lines where one is too long at the smallest legible size, under the best time's line, not over it.
        popup.practiceText.RectTransform!.SizeDelta = new Vector2(820, 100);
        popup.practiceText.HorizontalOverflow = HorizontalWrapMode.Wrap;

        popup.copyButton = PopupParts.PillButton(ctx, root, "BtnCopy", Palette.Teal, new Vector2(0, -520), new Vector2(620, 120),
            popup.OnCopyPressed, "copia risultato", 50);
        // Its two words take two lines at larger text, the pill growing with them inside the scrolling body.
        var copyCaption = Ui.CaptionOf(popup.copyButton)!;
        copyCaption.HorizontalOverflow = HorizontalWrapMode.Wrap;
        copyCaption.LineSpacing = 0.9f;
        PopupParts.Grows(popup.copyButton.GameObject, copyCaption);
        popup.copiedText = Line(root, "Copied", 34, Palette.Green, -600, bold: true);
        var home = PopupParts.PillButton(ctx, root, "BtnHome", Palette.Track, new Vector2(0, -690), new Vector2(620, 110),
            popup.OnClosePressed, "home", 46, Ui.Ink);
        Ui.Icon(home.GameObject, "HomeIcon", art.BackArrow, Ui.Ink, new Vector2(-240, 0), 52);
        DailyDistributionBuilder.Build(root, new Vector2(0, -280));
        // The lines between the title and the copy button grow with larger text and scroll there.
        PopupParts.MakeRoom(root, 392, -632, popup.detailText, popup.streakText, popup.bestText, popup.practiceText, popup.copiedText);
        root.SetActive(false);
    }

    private static Text Line(GameObject root, string name, int size, Color color, float y, bool bold = false)
    {
        // The box is 24 units taller than the font size, so size 52 gets a height of 76.
        var text = Ui.Text(root, name, "", size, color, new Vector2(0, y), new Vector2(800, size + 24), bold);
        text.BestFit = true;
        // Keeps the minimum from exceeding the requested size: 52 may shrink to 24, while a size
        // of 20 would stay at 20.
        text.MinSize = Math.Min(size, 24);
        return text;
    }
}
