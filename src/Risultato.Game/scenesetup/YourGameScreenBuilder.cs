using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Art;
using Risultato.Game.Seams;
using Risultato.Game.Screens;

namespace Risultato.Game.SceneSetup;

/// <summary>
/// "Your game": a scroll view of white cards under the top bar (the summary, levels per pack, points over
/// time, seconds per level, best run per pack, the month of daily puzzles), and its round button on the
/// home screen. The cards are controls, so Tab reaches each and the list follows.
/// </summary>
public static class YourGameScreenBuilder
{
    public const float CardWidth = 1000f;

    public static void Build(SceneBuild ctx, HomeParts home)
    {
        var screen = ctx.Screens[ScreenId.YourGame];
        var art = ctx.Art;
        var content = ListScreenParts.ScrollList(ctx, screen, "YourGameList", out _);
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.padding = new RectOffset(40, 40, 30, 60);
        vl.spacing = 36;
        vl.childControlHeight = true;
        vl.ChildForceExpandWidth = true;
        var view = screen.AddComponent<YourGameScreen>();
        view.art = art;

        // The hints line takes three lines at the smallest legible size.
        var summary = Card(ctx, content, "SummaryCard", 400);
        view.title = Ui.Text(summary, "Title", "", 64, Ui.Ink, new Vector2(0, 140), new Vector2(920, 90), bold: true);
        view.summaryPoints = Ui.Text(summary, "Points", "", 44, Ui.Ink, new Vector2(0, 60), new Vector2(920, 60));
        view.summaryLevels = Ui.Text(summary, "Levels", "", 44, Ui.Ink, new Vector2(0, -5), new Vector2(920, 60));
        view.summaryHints = Ui.Text(summary, "Hints", "", 38, Palette.SoftInk, new Vector2(0, -115), new Vector2(920, 160));
        // Larger text makes the hints line taller, and the card with it.
        PopupParts.Grows(view.summaryHints.GameObject, view.summaryHints);
        var column = summary.AddComponent<FlowColumn>();
        foreach (var line in new[] { view.title, view.summaryPoints, view.summaryLevels, view.summaryHints }) column.Track(line.RectTransform!);

        const float rowsHeight = 5 * 92f;
        var packs = Card(ctx, content, "PacksCard", 150 + rowsHeight);
        view.packsTitle = CardTitle(packs, 150 + rowsHeight);
        view.packsRows = Ui.Rect(packs, "Rows", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(940, rowsHeight));

        const float chartCard = 640f;
        var points = Card(ctx, content, "PointsCard", chartCard);
        view.pointsTitle = CardTitle(points, chartCard);
        view.pointsPlot = Plot(points, chartCard);

        var seconds = Card(ctx, content, "SecondsCard", chartCard + 40);
        view.secondsTitle = CardTitle(seconds, chartCard + 40);
        view.medianText = Ui.Text(seconds, "Median", "", 40, Palette.Orange, new Vector2(0, (chartCard + 40) / 2 - 135), new Vector2(920, 56), bold: true);
        view.secondsPlot = Plot(seconds, chartCard + 40);

        var runs = Card(ctx, content, "RunsCard", 150 + rowsHeight);
        view.runsTitle = CardTitle(runs, 150 + rowsHeight);
        view.runsRows = Ui.Rect(runs, "Rows", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(940, rowsHeight));

        const float calendarCard = 1000f;
        var calendar = Card(ctx, content, "CalendarCard", calendarCard);
        view.calendarTitle = CardTitle(calendar, calendarCard);
        float header = calendarCard / 2 - 150;
        var previous = Ui.Button(calendar, "BtnPreviousMonth", ctx.Art.Circle, Palette.Teal, new Vector2(-400, header), new Vector2(100, 100),
            () => view.ChangeMonth(-1));
        ArrowOn(previous, art, flip: false);
        var next = Ui.Button(calendar, "BtnNextMonth", ctx.Art.Circle, Palette.Teal, new Vector2(400, header), new Vector2(100, 100),
            () => view.ChangeMonth(1));
        ArrowOn(next, art, flip: true);
        view.monthText = Ui.Text(calendar, "Month", "", 46, Ui.Ink, new Vector2(0, header), new Vector2(640, 80), bold: true);
        // 7 columns of 128 by 6 rows of 80, the weekday names above them.
        view.calendarGrid = Ui.Rect(calendar, "Grid", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-448, -300), new Vector2(896, 480));
        view.nextMonth = next;
        view.calendarLegend = Ui.Rect(calendar, "Legend", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-460, -365), new Vector2(920, 50));
        view.streakText = Ui.Text(calendar, "Streak", "", 40, Ui.Ink, new Vector2(0, -395), new Vector2(920, 56), bold: true);
        view.bestText = Ui.Text(calendar, "Best", "", 40, Ui.Ink, new Vector2(0, -450), new Vector2(920, 56));

        BuildHomeButton(ctx, home);
    }

    /// <summary>A white card of the list: a control with no action of its own, so the keyboard can walk the charts.</summary>
    private static GameObject Card(SceneBuild ctx, RectTransform content, string name, float height)
    {
        var button = Ui.Button(content.GameObject, name, ctx.Art.RoundedPanel, new Color(1, 1, 1, 0.95f), Vector2.Zero, new Vector2(CardWidth, height));
        var layout = button.GameObject.AddComponent<LayoutElement>();
        layout.preferredHeight = height;
        layout.preferredWidth = CardWidth;
        // A press on a card changes nothing: no tint, no shrink; the scroll takes the drag.
        button.pressedColor = Color.White;
        button.pressedScale = 1f;
        return button.GameObject;
    }

    private static Text CardTitle(GameObject card, float height) =>
        Ui.Text(card, "Title", "", 52, Ui.Ink, new Vector2(0, height / 2 - 60), new Vector2(920, 76), bold: true);

    /// <summary>The plot area of a chart card: <see cref="YourGameScreen.PlotWidth"/> by <see cref="YourGameScreen.PlotHeight"/>, room for the figures at its left and below it.</summary>
    private static RectTransform Plot(GameObject card, float height) =>
        Ui.Rect(card, "Plot", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero,
            new Vector2(-YourGameScreen.PlotWidth / 2 + 70, -height / 2 + 130), new Vector2(YourGameScreen.PlotWidth, YourGameScreen.PlotHeight));

    private static void ArrowOn(Button button, ArtLibrary art, bool flip)
    {
        var icon = Ui.Icon(button.GameObject, "Arrow", art.BackArrow, Color.White, Vector2.Zero, 64);
        if (flip) icon.RectTransform!.LocalScale = new Vector3(-1, 1, 1);
    }

    private static void BuildHomeButton(SceneBuild ctx, HomeParts home)
    {
        var button = Ui.Button(home.ButtonsRow, "BtnYourGame", ctx.Art.Circle, Palette.Teal, Vector2.Zero, new Vector2(140, 140),
            () => ctx.Scene.Game.Screens.Show(ScreenId.YourGame));
        var layout = button.GameObject.AddComponent<LayoutElement>();
        layout.preferredWidth = 140;
        layout.preferredHeight = 140;
        Ui.Icon(button.GameObject, "Icon", ctx.Art.BarChart, Color.White, Vector2.Zero, 84);
    }
}
