/*
 * Turns the saved game into a page of charts. Enabling the screen, a language change or a month
 * arrow leads to Refresh, which takes one GameStats snapshot and passes it to a drawing method per
 * card. Those methods create their chart objects, rows and labels on first need, then clear or
 * rewrite them on later passes. Charts share one frame with its origin at the bottom left and y
 * upwards, and pooled labels must be hidden before a redraw, since an inactive label is what
 * counts as free.
 */
using System.Globalization;
using System.Numerics;
using Risultato.Engine;
using Risultato.Game.Game;
using Risultato.Game.Seams;
using Risultato.Game.SceneSetup;
using Risultato.Game.UIKit;

namespace Risultato.Game.Screens;

/// <summary>
/// "Your game": pictures of the player's own game, drawn from the save each time the screen shows and
/// whenever the language changes: levels done per pack as bars, the points total over time as a line,
/// the seconds per level as a histogram with the median marked, the best timed run per pack, a month
/// of daily puzzles (done, missed, today) with the streaks, and the hints used. Titles and axis labels
/// follow the language's number and date formats. Every card is a control, so Tab walks the screen
/// and the list scrolls to follow; the calendar's two arrows change the month.
///
/// Lifecycle: the scene builder sets the fields on the screen's object, which is built inactive; each
/// time the screen comes on, the figures are worked out again and the language is followed until it goes
/// off. The charts' objects are made once, on the first refresh, and only rewritten after it.
/// </summary>
public sealed class YourGameScreen : Component
{

    /// <summary>
    /// Size of the frame that Place gives every chart. Data is scaled to these numbers directly, so
    /// bars, gridlines, the line and the labels agree only while they all use the same pair.
    /// </summary>
    public const float PlotWidth = 780f;
    public const float PlotHeight = 330f;
    public const float BarTrackWidth = 400f;

    public static readonly Color Track = new(0.9f, 0.92f, 0.94f, 1f);
    public static readonly Color Grid = new(0.8f, 0.83f, 0.86f, 1f);
    public static readonly Color MissedDay = new(0.93f, 0.8f, 0.8f, 1f);
    public static readonly Color FutureDay = new(0.95f, 0.96f, 0.97f, 1f);

    // ---- set by the scene ----
    public Art.ArtLibrary? art;
    public Text? title;
    public Text? summaryPoints;
    public Text? summaryLevels;
    public Text? summaryHints;
    public Text? packsTitle;
    public RectTransform? packsRows;
    public Text? pointsTitle;
    public RectTransform? pointsPlot;
    public Text? secondsTitle;
    public Text? medianText;
    public RectTransform? secondsPlot;
    public Text? runsTitle;
    public RectTransform? runsRows;
    public Text? calendarTitle;
    public Text? monthText;
    public RectTransform? calendarLegend;
    public Button? nextMonth;
    public RectTransform? calendarGrid;
    public Text? streakText;
    public Text? bestText;

    private readonly List<PackRow> packRows = new();
    private readonly List<PackRow> runRows = new();
    /// <summary>
    /// Created on the first draw of their card and kept; a later draw clears their shapes and adds
    /// new ones.
    /// </summary>
    private ChartGraphic? pointsChart, secondsChart, calendarChart;
    private UILine? pointsLine;
    private readonly List<Text> pointsLabels = new();
    private readonly List<Text> secondsLabels = new();
    private readonly List<Text> weekdayLabels = new();
    /// <summary>
    /// Holds 42 labels once the calendar has been drawn: six weeks of seven days, with the ones
    /// outside the month hidden.
    /// </summary>
    private readonly List<Text> dayLabels = new();
    private Text? pointsEmpty, secondsEmpty;
    private ChartGraphic? legendChart;
    private readonly List<Text> legendLabels = new();
    /// <summary>
    /// Kept in a field so that OnDisable removes the very delegate OnEnable added; a fresh lambda
    /// would not match and the screen would go on redrawing while hidden.
    /// </summary>
    private Action<string>? languageHandler;
    /// <summary>
    /// Months from the current one: 0 is this month, -1 the one before. It does not go above 0.
    /// </summary>
    private int monthOffset;

    /// <summary>The figures last drawn.</summary>
    public GameStats? Stats { get; private set; }

    /// <summary>The month the calendar shows (its first day).</summary>
    public DateOnly CalendarMonth { get; private set; }

    /// <summary>The line's points in the plot's frame, and the values they stand for.</summary>
    public IReadOnlyList<Vector2> LinePoints => pointsLine?.LinePoints ?? (IReadOnlyList<Vector2>)Array.Empty<Vector2>();

    public ChartGraphic? SecondsChart => secondsChart;
    public ChartGraphic? CalendarChart => calendarChart;
    public IReadOnlyList<PackRow> PackRows => packRows;
    public IReadOnlyList<PackRow> RunRows => runRows;
    public IReadOnlyList<Text> DayLabels => dayLabels;

    /// <summary>One row of a per-pack bar chart: the pack's name, the bar (its fill's width is the value) and the figure.</summary>
    public sealed class PackRow
    {
        public Text Name = null!;
        public RectTransform Fill = null!;
        public Image FillImage = null!;
        public Text Figure = null!;
    }

    protected override void OnEnable()
    {
        // The screen is built inactive and comes on each time it is shown: the figures are worked out then.
        monthOffset = 0;
        // Created once and reused, so showing the screen repeatedly adds and removes the same
        // handler. The month offset above is reset before Refresh, so the calendar opens on the
        // current month.
        languageHandler ??= _ => Refresh();
        Scene.Game.LanguageChanged += languageHandler;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (languageHandler != null) Scene.Game.LanguageChanged -= languageHandler;
    }

    /// <summary>The calendar's arrows: a month back (-1) or forward (+1), never past the current month.</summary>
    public void ChangeMonth(int delta)
    {
        // At offset 0 a step of +1 stays at 0; at -2 it gives -1. Going back has no limit here.
        // The whole page is then refreshed, not the calendar alone.
        monthOffset = Math.Min(0, monthOffset + delta);
        Refresh();
    }

    /// <summary>Works the figures out from the save and redraws every card.</summary>
    public void Refresh()
    {
        // The statistics need the concrete GameController; with another controller, or none, the
        // page is left as it was last drawn.
        var game = Scene.Game.Controller as GameController;
        if (game == null) return;
        // One snapshot serves all the cards, so their figures agree with each other. It is
        // published in Stats before anything is drawn.
        var stats = GameStats.From(game);
        Stats = stats;
        var loc = Scene.Game.Localization;
        var culture = loc.Culture;

        Set(title, loc.GetLocalizedValue("il tuo gioco"));
        Set(summaryPoints, Format(loc, "punti totali", culture, stats.GamePoints.ToString("n0", culture)));
        Set(summaryLevels, Format(loc, "livelli su", culture, stats.LevelsDone.ToString("n0", culture), stats.LevelsTotal.ToString("n0", culture)));
        Set(summaryHints, Format(loc, "aiuti usati", culture, stats.LevelsByHint.ToString("n0", culture), stats.DailyHints.ToString("n0", culture)));

        Set(packsTitle, loc.GetLocalizedValue("livelli per pacchetto"));
        DrawPackBars(game, stats, culture);
        Set(pointsTitle, loc.GetLocalizedValue("punti nel tempo"));
        // A shorter translation, stored under the same key plus a suffix, is given to the label as
        // its alternative text.
        if (pointsTitle != null) pointsTitle.ShortContent = loc.GetLocalizedValue("punti nel tempo" + Localization.LocalizedText.ShortSuffix);
        DrawPoints(stats, culture);
        Set(secondsTitle, loc.GetLocalizedValue("secondi per livello"));
        DrawSeconds(stats, culture);
        Set(runsTitle, loc.GetLocalizedValue("miglior sfida per pacchetto"));
        DrawRuns(game, stats, culture);
        Set(calendarTitle, loc.GetLocalizedValue("calendario sfide"));
        DrawCalendar(game, stats, culture);
    }

    // ---- per-pack bars ----

    private void DrawPackBars(GameController game, GameStats stats, CultureInfo culture)
    {
        // Each pack's bar is measured against its own total: 12 of 40 levels gives 0.3, a fill 120
        // wide on the 400 track. A pack without levels counts as 0, which avoids dividing by zero.
        if (packsRows == null) return;
        EnsureRows(packRows, packsRows, stats.Packs.Count);
        var loc = Scene.Game.Localization;
        for (int i = 0; i < stats.Packs.Count; i++)
        {
            var p = stats.Packs[i];
            var row = packRows[i];
            row.Name.Content = loc.GetLocalizedValue(p.PackName);
            float fraction = p.Total > 0 ? (float)p.Done / p.Total : 0f;
            SetBar(row, fraction, PackColor(game, i));
            row.Figure.Content = p.Done.ToString("n0", culture) + "/" + p.Total.ToString("n0", culture);
        }
    }

    private void DrawRuns(GameController game, GameStats stats, CultureInfo culture)
    {
        if (runsRows == null) return;
        EnsureRows(runRows, runsRows, stats.Packs.Count);
        var loc = Scene.Game.Localization;
        // Runs have no fixed maximum, so the best pack sets the scale: if the best run is 20, that
        // bar is full and a pack with 10 gets half. When no pack has a score, all the bars are
        // empty.
        int best = 0;
        foreach (var p in stats.Packs) best = Math.Max(best, p.BestRun);
        for (int i = 0; i < stats.Packs.Count; i++)
        {
            var p = stats.Packs[i];
            var row = runRows[i];
            row.Name.Content = loc.GetLocalizedValue(p.PackName);
            SetBar(row, best > 0 ? (float)p.BestRun / best : 0f, PackColor(game, i));
            // A dash means that no run was played; a pack with runs whose best is 0 shows the
            // figure 0, so the two cases can be told apart.
            row.Figure.Content = p.Runs == 0 ? "–" : p.BestRun.ToString("n0", culture);
        }
    }

    /// <summary>
    /// Matches colours to statistics by position, so the packs in GameStats must keep the order of
    /// packInfos. An index past the end gets blue.
    /// </summary>
    private static Color PackColor(GameController game, int pack) =>
        pack < game.packInfos.Count ? game.packInfos[pack].color : Palette.Blue;

    private static void SetBar(PackRow row, float fraction, Color color)
    {
        // Clamping keeps the fill inside its track. At 0 the fill object is switched off and the
        // track alone remains.
        fraction = Math.Clamp(fraction, 0f, 1f);
        row.Fill.SizeDelta = new Vector2(BarTrackWidth * fraction, row.Fill.SizeDelta.Y);
        row.FillImage.Color = color;
        row.Fill.GameObject.SetActive(fraction > 0f);
    }

    private void EnsureRows(List<PackRow> rows, RectTransform parent, int count)
    {
        const float rowHeight = 92f;
        var art = this.art!;
        // Adds just the rows that are missing, so the first refresh builds them and later ones
        // only rewrite their content. The art library must be set by then, because the pill shapes
        // come from it.
        while (rows.Count < count)
        {
            int i = rows.Count;
            // Rows hang from the parent's top edge and are placed by their centre: row 0 at -46,
            // row 1 at -138, and so on in steps of 92.
            float y = -rowHeight / 2 - i * rowHeight;
            var rowRt = Ui.Rect(parent.GameObject, "Row" + i, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(940, rowHeight));
            var name = Ui.Text(rowRt.GameObject, "Name", "", 38, Ui.Ink, new Vector2(-320, 0), new Vector2(290, rowHeight), alignment: TextAnchor.MiddleLeft);
            name.MinSize = 30;
            var track = Ui.Image(rowRt.GameObject, "Track", Ui.Pill(art, 40), Track, new Vector2(30, 0), new Vector2(BarTrackWidth, 40));
            // Anchor and pivot sit at the track's left edge, so changing the width in SetBar makes
            // the bar grow to the right and not from its middle.
            var fill = Ui.Rect(track.GameObject, "Fill", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 40));
            var fillImage = Ui.AddImage(fill.GameObject, Ui.Pill(art, 40), Palette.Blue);
            // Room for "100/100" at the largest text in the smallest window.
            var figure = Ui.Text(rowRt.GameObject, "Figure", "", 38, Ui.Ink, new Vector2(355, 0), new Vector2(230, rowHeight), bold: true, alignment: TextAnchor.MiddleRight);
            figure.MinSize = 30;
            rows.Add(new PackRow { Name = name, Fill = fill, FillImage = fillImage, Figure = figure });
        }
    }

    // ---- points over time ----

    private void DrawPoints(GameStats stats, CultureInfo culture)
    {
        if (pointsPlot == null) return;
        pointsChart ??= AddChart(pointsPlot, "PointsChart");
        if (pointsLine == null)
        {
            var go = Scene.CreateObject("PointsLine", pointsPlot.GameObject);
            Place(go.RectTransform!);
            pointsLine = go.AddComponent<UILine>();
            pointsLine.thickness = 5f;
            pointsLine.lineRoundness = 4;
            pointsLine.Color = Palette.Blue;
        }
        pointsEmpty ??= EmptyLabel(pointsPlot);
        // The chart and labels are emptied before the data is looked at, so a game without points
        // shows the empty notice and no axes left from an earlier draw.
        pointsChart.Clear();
        HideLabels(pointsLabels);
        var data = stats.Points;
        pointsEmpty.GameObject.SetActive(data.Count == 0);
        var linePoints = new List<Vector2>(data.Count);
        if (data.Count > 0)
        {
            // Relies on the points being in date order with a running total: the last entry
            // supplies the highest value and the end of the time span.
            int max = NiceCeiling(data[^1].Total);
            DrawAxes(pointsChart, pointsLabels, pointsPlot, max, culture, Scene.Game.Localization.GetLocalizedValue("asse punti"));
            // At least 1, so that a history of a single day divides by 1 and lands at x = 0.
            int days = Math.Max(1, data[^1].Date.DayNumber - data[0].Date.DayNumber);
            foreach (var d in data)
                linePoints.Add(new Vector2(PlotWidth * (d.Date.DayNumber - data[0].Date.DayNumber) / days, PlotHeight * d.Total / (float)max));
            string pattern = ShortMonthDay(culture);
            Label(pointsLabels, pointsPlot, data[0].Date.ToString(pattern, culture), new Vector2(0, -34), TextAnchor.MiddleLeft);
            Label(pointsLabels, pointsPlot, data[^1].Date.ToString(pattern, culture), new Vector2(PlotWidth, -34), TextAnchor.MiddleRight);
        }
        // Also called with an empty list, which takes an earlier line away.
        pointsLine.SetPoints(linePoints);
    }

    /// <summary>The culture's month-and-day pattern with the month's short name ("Dec 24", "24 déc.").</summary>
    public static string ShortMonthDay(CultureInfo culture) =>
        culture.DateTimeFormat.MonthDayPattern.Replace("MMMM", "MMM", StringComparison.Ordinal);

    // ---- seconds per level ----

    private void DrawSeconds(GameStats stats, CultureInfo culture)
    {
        if (secondsPlot == null) return;
        secondsChart ??= AddChart(secondsPlot, "SecondsChart");
        secondsEmpty ??= EmptyLabel(secondsPlot);
        secondsChart.Clear();
        HideLabels(secondsLabels);
        var buckets = stats.Seconds;
        secondsEmpty.GameObject.SetActive(buckets.Count == 0);
        var loc = Scene.Game.Localization;
        if (buckets.Count == 0)
        {
            Set(medianText, "");
            return;
        }
        // The fullest bucket sets the height of the scale. NiceCeiling returns at least 1, so the
        // division for the bar heights below cannot be by zero.
        int top = 0;
        foreach (var b in buckets) top = Math.Max(top, b.Count);
        int max = NiceCeiling(top);
        DrawAxes(secondsChart, secondsLabels, secondsPlot, max, culture, loc.GetLocalizedValue("asse livelli"));
        // Ten buckets give slots of 78; each bar is inset by 4 on both sides and so is 70 wide,
        // leaving 8 between neighbours.
        float slot = PlotWidth / buckets.Count;
        for (int i = 0; i < buckets.Count; i++)
            secondsChart.AddRect(i * slot + 4, 0, slot - 8, PlotHeight * buckets[i].Count / max, Palette.Teal);
        int span = buckets[^1].To;
        // The median is placed on the same scale, which runs from 0 to the last bucket's upper
        // end: 45 seconds on a span of 60 gives x = 585. A median beyond the span is held at the
        // right edge, while the text still states the real figure.
        float medianX = (float)(PlotWidth * Math.Min(stats.MedianSeconds, span) / span);
        secondsChart.AddRect(medianX - 3, 0, 6, PlotHeight + 12, Palette.Orange);
        // Below 100 one decimal is kept if there is one, as in 12.5 or plain 12; from 100 up the
        // figure is rounded to a whole number.
        string median = stats.MedianSeconds.ToString(stats.MedianSeconds < 100 ? "0.#" : "n0", culture);
        Set(medianText, Format(loc, "mediana secondi", culture, median));
        // Labels the left edge, the middle and the right edge: for ten buckets, i is 0, 5 and 10.
        // There is no bucket at i = 10, so the last bucket's upper end is used. An even number of
        // buckets is what makes the final step land on the edge.
        for (int i = 0; i <= buckets.Count; i += buckets.Count / 2)
        {
            int s = i < buckets.Count ? buckets[i].From : span;
            var anchor = i == 0 ? TextAnchor.MiddleLeft : i == buckets.Count ? TextAnchor.MiddleRight : TextAnchor.MiddleCenter;
            Label(secondsLabels, secondsPlot, s.ToString("n0", culture), new Vector2(i * slot, -34), anchor);
        }
        Label(secondsLabels, secondsPlot, loc.GetLocalizedValue("asse secondi"), new Vector2(PlotWidth / 2, -80), TextAnchor.MiddleCenter, Palette.SoftInk);
    }

    // ---- the shared axes ----

    /// <summary>The y axis from 0 to <paramref name="max"/>: three gridlines with their figures at the left and the axis's unit above them.</summary>
    private void DrawAxes(ChartGraphic chart, List<Text> labels, RectTransform plot, int max, CultureInfo culture, string unit)
    {
        for (int i = 0; i <= 2; i++)
        {
            // The lines lie at 0, 165 and 330, and the lowest, being the axis itself, is darker.
            // With a maximum of 800 they read 0, 400 and 800.
            float y = PlotHeight * i / 2;
            chart.AddRect(0, y - 1, PlotWidth, 2, i == 0 ? Palette.SoftInk : Grid);
            // Widened to long before multiplying, because NiceCeiling may return int.MaxValue and
            // twice that would overflow an int.
            Label(labels, plot, ((long)max * i / 2).ToString("n0", culture), new Vector2(-14, y), TextAnchor.MiddleRight);
        }
        Label(labels, plot, unit, new Vector2(-14, PlotHeight + 44), TextAnchor.MiddleRight, Palette.SoftInk);
    }

    /// <summary>The smallest of 1, 2, 5, 10, 20, 50 ... at or above <paramref name="value"/> (1 for nothing).</summary>
    public static int NiceCeiling(int value)
    {
        if (value <= 1) return 1;
        long decade = 1;
        while (true)
        {
            // Tries these steps within each power of ten, smallest first: 7 gives 8, 9 moves to
            // the next decade and gives 10, and 730 gives 800. The arithmetic is in long and the
            // result is capped, so a value near the int limit yields int.MaxValue and does not
            // wrap round.
            foreach (long step in new long[] { 1, 2, 3, 4, 5, 6, 8 })
                if (step * decade >= value) return (int)Math.Min(int.MaxValue, step * decade);
            decade *= 10;
            if (decade > int.MaxValue) return int.MaxValue;
        }
    }

    // ---- the month of daily puzzles ----

    private void DrawCalendar(GameController game, GameStats stats, CultureInfo culture)
    {
        var loc = Scene.Game.Localization;
        var today = game.TodayUtc;
        // Counting from the first of the month keeps AddMonths exact, as every month has a day 1.
        // An offset of -1 in January gives December of the previous year.
        var month = new DateOnly(today.Year, today.Month, 1).AddMonths(monthOffset);
        CalendarMonth = month;
        Set(monthText, Capitalise(month.ToString(culture.DateTimeFormat.YearMonthPattern, culture), culture));
        // The forward arrow works only while an earlier month is shown, matching the limit in
        // ChangeMonth.
        if (nextMonth != null) nextMonth.Interactable = monthOffset < 0;
        DrawLegend(loc, culture);
        Set(streakText, Format(loc, "giorni di fila", culture, stats.Streak.ToString("n0", culture))
            + "   " + Format(loc, "serie piu lunga", culture, stats.LongestStreak.ToString("n0", culture)));
        // A best time of 0 stands for no finished daily puzzle and is replaced by words.
        Set(bestText, Format(loc, "miglior tempo", culture,
            stats.BestDailyMilliseconds > 0 ? DailyHistory.FormatResult(stats.BestDailyMilliseconds) : loc.GetLocalizedValue("nessuna sfida fatta")));
        // The month name, legend, streaks and best time are already written by now, so they work
        // without a grid.
        if (calendarGrid == null) return;

        const float cellW = 128f, cellH = 80f, gap = 8f;
        calendarChart ??= AddChart(calendarGrid, "CalendarCells");
        calendarChart.Clear();
        var firstDay = culture.DateTimeFormat.FirstDayOfWeek;
        var names = culture.DateTimeFormat.AbbreviatedDayNames;
        while (weekdayLabels.Count < 7)
            weekdayLabels.Add(MakeLabel(calendarGrid, "Weekday" + weekdayLabels.Count, 32, Palette.SoftInk, false));
        for (int c = 0; c < 7; c++)
        {
            var label = weekdayLabels[c];
            // Day names start with Sunday at index 0 and are rotated to the culture's first day.
            // With Monday first, column 6 gives (1 + 6) % 7 = 0, Sunday. A trailing dot in the
            // abbreviation is dropped.
            label.Content = Capitalise(names[((int)firstDay + c) % 7].TrimEnd('.'), culture);
            PlaceLabel(label, new Vector2(c * cellW + (cellW - gap) / 2, 6 * cellH + 30), TextAnchor.MiddleCenter, cellW);
        }
        while (dayLabels.Count < 42)
            dayLabels.Add(MakeLabel(calendarGrid, "Day" + dayLabels.Count, 36, Ui.Ink, true));
        // Blank cells before day 1. A month starting on Wednesday in a Monday-first week gives (3
        // - 1 + 7) % 7 = 2; the added 7 keeps the result from going negative. At most 6 blanks and
        // 31 days make 37, so 42 cells are enough.
        int lead = ((int)month.DayOfWeek - (int)firstDay + 7) % 7;
        int daysInMonth = DateTime.DaysInMonth(month.Year, month.Month);
        for (int i = 0; i < 42; i++)
        {
            var label = dayLabels[i];
            int day = i - lead + 1;
            if (day < 1 || day > daysInMonth)
            {
                // Labels are kept from month to month, so one that showed a day last time must be
                // hidden when its cell is now outside the month. The cell itself is gone since
                // Clear.
                label.GameObject.SetActive(false);
                continue;
            }
            int row = i / 7, col = i % 7;
            // The frame's y runs upwards, so the first week takes the highest position, 400, and
            // the sixth takes 0.
            float x = col * cellW, y = (5 - row) * cellH;
            var date = month.AddDays(day - 1);
            // The state decides the fill and the ink together, so the number stays readable on its
            // cell. Today before it is done shares the pale fill of coming days and is told apart
            // by the frame below.
            var state = GameStats.StateOf(date, today, game.DailyHistory);
            var (fill, ink) = state switch
            {
                DayState.Done or DayState.TodayDone => (Palette.Teal, Color.White),
                DayState.Missed => (MissedDay, Ui.Ink),
                _ => (FutureDay, Palette.SoftInk),
            };
            calendarChart.AddRect(x, y, cellW - gap, cellH - gap, fill);
            // The frame reaches 4 beyond the cell on each side, half of the gap of 8 between
            // cells, so it does not cover a neighbour.
            if (state is DayState.Today or DayState.TodayDone)
                calendarChart.AddFrame(x - 4, y - 4, cellW - gap + 8, cellH - gap + 8, 5, Palette.Orange);
            label.GameObject.SetActive(true);
            label.Content = day.ToString(culture);
            label.Color = ink;
            PlaceLabel(label, new Vector2(x + (cellW - gap) / 2, y + (cellH - gap) / 2), TextAnchor.MiddleCenter, cellW - gap);
        }
    }

    /// <summary>Three swatches under the month with their words: done, missed, today.</summary>
    private void DrawLegend(ILocalization loc, CultureInfo culture)
    {
        if (calendarLegend == null) return;
        legendChart ??= AddChart(calendarLegend, "LegendSwatches");
        legendChart.Clear();
        string[] keys = { "giorno fatto", "giorno mancato", "oggi" };
        while (legendLabels.Count < keys.Length)
            legendLabels.Add(MakeLabel(calendarLegend, "Legend" + legendLabels.Count, 34, Palette.SoftInk, false));
        // The swatches repeat the calendar's colours and its frame for today; change them
        // together. Entries start at 40, 340 and 640, and each text begins 50 after its swatch and
        // is 230 wide, so it ends 20 before the next entry.
        for (int i = 0; i < keys.Length; i++)
        {
            float x = 40 + i * 300;
            if (i == 0) legendChart.AddRect(x, 7, 36, 36, Palette.Teal);
            else if (i == 1) legendChart.AddRect(x, 7, 36, 36, MissedDay);
            else legendChart.AddFrame(x, 7, 36, 36, 5, Palette.Orange);
            legendLabels[i].Content = Capitalise(loc.GetLocalizedValue(keys[i]), culture);
            PlaceLabel(legendLabels[i], new Vector2(x + 50, 25), TextAnchor.MiddleLeft, 230);
        }
    }

    /// <summary>
    /// Uses the culture's own casing rules, so a Turkish i becomes a dotted capital. Empty text is
    /// returned as it is, since it has no first letter.
    /// </summary>
    private static string Capitalise(string text, CultureInfo culture) =>
        text.Length == 0 ? text : char.ToUpper(text[0], culture) + text[1..];

    // ---- helpers ----

    private ChartGraphic AddChart(RectTransform plot, string name)
    {
        var go = Scene.CreateObject(name, plot.GameObject);
        Place(go.RectTransform!);
        return go.AddComponent<ChartGraphic>();
    }

    /// <summary>A child whose frame is the plot's: pivot at the plot's bottom left, y up.</summary>
    private static void Place(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(PlotWidth, PlotHeight);
    }

    private Text EmptyLabel(RectTransform plot)
    {
        var label = MakeLabel(plot, "Empty", 40, Palette.SoftInk, false);
        label.Content = Scene.Game.Localization.GetLocalizedValue("nessun dato");
        // PlaceLabel sets a height of 50, so the taller size below has to come after it.
        PlaceLabel(label, new Vector2(PlotWidth / 2, PlotHeight / 2), TextAnchor.MiddleCenter, PlotWidth);
        // Room for a second line where one is too long at the smallest legible size, and more with larger text.
        label.RectTransform!.SizeDelta = new Vector2(PlotWidth, 110);
        label.GameObject.AddComponent<GrowWithText>().Track(label);
        return label;
    }

    private Text MakeLabel(RectTransform parent, string name, int size, Color color, bool bold)
    {
        var go = Scene.CreateObject(name, parent.GameObject);
        var label = Ui.AddText(go, "", size, color, bold);
        // Lets a text longer than its box run on in one line instead of wrapping.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    private void Label(List<Text> pool, RectTransform plot, string text, Vector2 at, TextAnchor anchor, Color? color = null)
    {
        Text? label = null;
        // Takes the first inactive label as free and makes a new one only if none is left, so the
        // pool grows to the most labels one draw has needed. HideLabels must run before each
        // redraw, or old labels would stay and new ones be added.
        foreach (var t in pool)
            if (!t.GameObject.ActiveSelf) { label = t; break; }
        if (label == null)
        {
            label = MakeLabel(plot, "Label" + pool.Count, 34, Ui.Ink, false);
            pool.Add(label);
        }
        label.GameObject.SetActive(true);
        label.Content = text;
        // Set on every use, because a reused label may still have the colour of its previous role.
        label.Color = color ?? Ui.Ink;
        PlaceLabel(label, at, anchor, 300);
    }

    /// <summary>Puts a label's <paramref name="anchor"/> side at a point of the plot's frame.</summary>
    private static void PlaceLabel(Text label, Vector2 at, TextAnchor anchor, float width)
    {
        var rt = label.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        // The pivot follows the alignment: 0 for left, 1 for right, 0.5 for the centre. A
        // right-aligned axis figure at x = -14 thus ends 14 short of the axis, however long it is.
        float px = anchor == TextAnchor.MiddleLeft ? 0f : anchor == TextAnchor.MiddleRight ? 1f : 0.5f;
        rt.Pivot = new Vector2(px, 0.5f);
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(width, 50);
        label.Alignment = anchor;
    }

    private static void HideLabels(List<Text> labels)
    {
        foreach (var l in labels) l.GameObject.SetActive(false);
    }

    private static void Set(Text? label, string text)
    {
        if (label != null) label.Content = text;
    }

    private static string Format(ILocalization loc, string key, CultureInfo culture, params object[] args)
    {
        string pattern = loc.GetLocalizedValue(key);
        try
        {
            // A translation with broken braces, or with a placeholder number beyond the arguments
            // given, throws here; the raw pattern is then shown, so one bad text does not stop the
            // rest of the page from being drawn.
            return string.Format(culture, pattern, args);
        }
        catch (FormatException)
        {
            return pattern;
        }
    }
}
