/*
 * Serves a player's page as one HTML string with inline SVG charts. Map checks that the player may
 * be shown, loads their rows from the store, has Render build the page, then adds caching headers
 * and answers 304 when the browser already holds the same text. Render calls one private method
 * per section, all appending to the same StringBuilder, so the order of calls is the order on the
 * page. Standings come from the in-memory index, while paid levels and daily scores come from the
 * store. Coordinates are written with the invariant culture, visible numbers with the reader's.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using Risultato.Contract;
using Risultato.Rulebook;
using Risultato.Server.Ranking;
using Risultato.Server.Services;
using Risultato.Server.Storage;

namespace Risultato.Server.Web;

/// <summary>
/// A player's page on the public site, <c>/players/{id}</c>: the player's standing on every live board, and pictures
/// of their game drawn on the server as inline SVG from what the server holds (the levels it paid, over time and per
/// pack; the best timed run of each pack; where the player stands among everyone on the points board; the daily
/// puzzles of the last five weeks). No scripts; the name is HTML-encoded. A page the player hid, a player the
/// operators hid, an unknown id and a deleted account all answer the same 404. Served from the in-memory boards
/// and the player's own rows (by key: the player's row, their paid levels, their entries on 35 daily boards).
/// </summary>
public static class PlayerPage
{
    /// <summary>Days the daily calendar shows: five weeks, Monday to Sunday, the current week last.</summary>
    public const int CalendarDays = 35;
    /// <summary>How long a browser or a shared cache may keep a page without asking again.</summary>
    public const int MaxAgeSeconds = 60;

    /// <summary>
    /// Escapes what HTML needs but keeps letters of other scripts as they are, where the default
    /// encoder would write numeric references.
    /// </summary>
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    public static void Map(WebApplication app) => app.MapGet(Routes.PlayerPage, async (string id, HttpContext http, BoardIndex index, IStore store,
        ServiceState state, LevelCatalogue catalogue, TimeProvider clock, CancellationToken ct) =>
    {
        if (!state.Ready) return Problems.Result(Problems.Unavailable("The service is starting or cannot reach its database."));
        var none = Problems.Result(Refusals.NotFound("There is no page for this player."));
        // The in-memory status is tested before the store is asked, so a malformed, unknown or
        // hidden id costs no database query.
        if (!PlayerIds.TryParse(id, out long player) || index.StatusOf(player) != PlayerStatus.Shown) return none;
        var now = clock.GetUtcNow();
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        // Steps back to this week's Monday, then 28 days more. DayOfWeek starts at Sunday = 0,
        // hence the shift by 6: a Wednesday gives (3 + 6) % 7 = 2 days back, a Sunday 6, a Monday
        // 0.
        var first = FirstCalendarDay(today);
        var days = new string[CalendarDays];
        // Builds the board keys of all 35 days, those still to come this week included;
        // DailyCalendar later looks scores up under these same keys and stops after today.
        for (int i = 0; i < CalendarDays; i++) days[i] = Boards.Daily(first.AddDays(i));
        var data = await store.PlayerPageAsync(player, days, ct);
        // The status is tested again on the loaded row, which can differ from the index, and the
        // page-hidden flag is known only from that row. Each refusal returns the same result, so
        // the answer does not tell the cases apart.
        if (data is null || data.PageHidden || data.Status != PlayerStatus.Shown) return none;

        var t = PageTexts.For(http.Request.Query["lang"], http.Request.Headers.AcceptLanguage);
        // The one reading of the clock is passed on, so a request that runs across midnight still
        // draws the days it loaded.
        string html = Render(t, PlayerPageTexts.For(t.Code), CultureInfo.GetCultureInfo(t.Code), player, data, index, catalogue, now);

        // The tag is the first 12 bytes of the page's SHA-256, as 24 hex digits in quotes. It is
        // taken from the finished HTML, so a 304 saves the transfer but not the rendering. The
        // points chart ends at the current time, so the tag can change without any new play.
        string etag = "\"" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(html)).AsSpan(0, 12)) + "\"";
        var headers = http.Response.Headers;
        headers.CacheControl = "public, max-age=" + MaxAgeSeconds.ToString(CultureInfo.InvariantCulture);
        // The language can come from this header, so a shared cache must keep the variants apart;
        // the lang parameter is already part of the URL.
        headers.Vary = "Accept-Language";
        headers.ETag = etag;
        headers.ContentSecurityPolicy = PublicPage.ContentSecurityPolicy;
        // The headers are set before this loop so that a 304 carries them too. The request may
        // list several tags, in one header or many, or send "*", which matches whatever the page
        // is.
        foreach (var tag in http.Request.Headers.IfNoneMatch)
            if (tag is not null && (tag == "*" || tag.Split(',', StringSplitOptions.TrimEntries).Contains(etag)))
                return TypedResults.StatusCode(StatusCodes.Status304NotModified);
        return TypedResults.Content(html, "text/html; charset=utf-8");
    }).ExcludeFromDescription();

    /// <summary>The Monday that starts the calendar: four weeks before this week's.</summary>
    public static DateOnly FirstCalendarDay(DateOnly today) => today.AddDays(-(((int)today.DayOfWeek + 6) % 7) - 28);

    /// <summary>
    /// Builds the page without touching the store or the clock: rows and time are arguments, and
    /// standings are read from the index along the way. Sections without data print a short
    /// sentence or are left out.
    /// </summary>
    public static string Render(PageTexts t, PlayerPageTexts p, CultureInfo culture, long player, PlayerPageData data, BoardIndex index,
        LevelCatalogue catalogue, DateTimeOffset now)
    {
        var e = Encoder;
        // Encoded once here, since the name goes into both the title and the heading; append this
        // variable, not data.Name.
        string name = e.Encode(data.Name);
        var h = new StringBuilder(24 * 1024);
        // This page's own styles come last so that they win over the shared ones of equal weight,
        // such as the bold first three table rows, which are reset to normal here.
        h.Append("<!DOCTYPE html><html lang=\"").Append(t.Code).Append("\"><head><meta charset=\"utf-8\">")
         .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\"><title>").Append(name).Append(" — Risultato</title><style>")
         .Append(PublicPage.Css).Append(PageHistogram.Css).Append(Css).Append("</style></head><body><header><h1>").Append(name).Append("</h1><p>")
         .Append(e.Encode(string.Format(culture, p.Since, DateTimeOffset.FromUnixTimeMilliseconds(data.CreatedAtMs).UtcDateTime)))
         .Append("</p></header><nav><a href=\"/?lang=").Append(t.Code).Append("\">").Append(e.Encode(p.Back)).Append("</a></nav><div class=\"boards\">");

        var points = index.StandingOf(Boards.Points, player);
        Standings(h, e, t, p, culture, index, player, now);
        PointsOverTime(h, e, p, culture, data.Levels, now);
        LevelsPerPack(h, e, t, p, culture, data.Levels, catalogue);
        BestRuns(h, e, t, p, culture, index, player);
        // A player who is not on the points board has no rank to compare, so the whole section is
        // left out.
        if (points is { } standing)
        {
            // The share is rounded down so that it never overstates: rank 1 of 200 is ahead of
            // 99.5 %, shown as 99, and the last rank gives 0. With ranks starting at 1 it cannot
            // reach 100.
            h.Append("<section><h2>").Append(e.Encode(p.OnPointsBoard)).Append("</h2><p class=\"note\">")
             .Append(e.Encode(string.Format(culture, p.RankFormat, standing.Rank, standing.Size))).Append(" · ")
             .Append(e.Encode(string.Format(culture, p.AheadFormat, Math.Floor(100.0 * (standing.Size - standing.Rank) / standing.Size)))).Append("</p>");
            PageHistogram.Write(h, e, t.Code, culture, index, Boards.Points, standing.Score);
            h.Append("<p class=\"legend\"><span class=\"key own\"></span>").Append(e.Encode(p.ThisPlayer)).Append("</p></section>");
        }
        DailyCalendar(h, e, p, culture, data.Daily, DateOnly.FromDateTime(now.UtcDateTime));
        h.Append("</div></body></html>");
        return h.ToString();
    }

    /// <summary>
    /// Writes one row per live board: points, this week, each challenge pack, then today's and
    /// yesterday's daily puzzle, with days counted in UTC.
    /// </summary>
    private static void Standings(StringBuilder h, HtmlEncoder e, PageTexts t, PlayerPageTexts p, CultureInfo culture, BoardIndex index, long player, DateTimeOffset now)
    {
        var today = DateOnly.FromDateTime(now.UtcDateTime);
        var boards = new List<(string Board, string Title)> { (Boards.Points, t.Points), (Weeks.Board(now), t.Weekly) };
        // Needs a name in Packs for each challenge pack, in each language; a shorter list would
        // throw here.
        for (int k = 0; k < Boards.ChallengePacks; k++) boards.Add((Boards.Challenge(k), t.Challenge + " · " + t.Packs[k]));
        boards.Add((Boards.Daily(today), p.Today));
        boards.Add((Boards.Daily(today.AddDays(-1)), p.Yesterday));
        h.Append("<section><h2>").Append(e.Encode(p.Standing)).Append("</h2><table><thead><tr><th>").Append(e.Encode(p.Board))
         .Append("</th><th class=\"r\">").Append(e.Encode(t.Rank)).Append("</th><th class=\"r\">").Append(e.Encode(t.Score)).Append("</th></tr></thead><tbody>");
        foreach (var (board, title) in boards)
        {
            h.Append("<tr><td>").Append(e.Encode(title)).Append("</td>");
            // A board the player is not on keeps its row, with dashes, so the table has the same
            // shape for everyone.
            if (index.StandingOf(board, player) is { } s)
            {
                // A daily score is a time counted down from a ceiling, so it is turned back into a
                // time; other boards show the plain number.
                string score = board.StartsWith(Boards.DailyPrefix, StringComparison.Ordinal) ? DailyTime(culture, s.Score) : s.Score.ToString("n0", culture);
                h.Append("<td class=\"r\">").Append(e.Encode(string.Format(culture, p.RankFormat, s.Rank, s.Size))).Append("</td><td class=\"r\">")
                 .Append(e.Encode(score)).Append("</td>");
            }
            else h.Append("<td class=\"r\">–</td><td class=\"r\">–</td>");
            h.Append("</tr>");
        }
        h.Append("</tbody></table></section>");
    }

    // The chart's drawing area inside its 320-wide view box: room on the left for the points, below for the dates.
    private const double W = 320, Left = 46, Right = 312, Top = 10, Bottom = 124, ChartHeight = 142;

    /// <summary>
    /// Draws the running total of points against time. The levels must come in order of payment:
    /// the first and last entries set the time axis, and the line is drawn in list order.
    /// </summary>
    private static void PointsOverTime(StringBuilder h, HtmlEncoder e, PlayerPageTexts p, CultureInfo culture, IReadOnlyList<PaidLevel> levels, DateTimeOffset now)
    {
        h.Append("<section><h2>").Append(e.Encode(p.PointsOverTime)).Append("</h2>");
        // Summed before drawing, because the vertical scale needs the final total.
        long total = 0;
        foreach (var l in levels) total += l.Points;
        h.Append("<p class=\"note\">").Append(e.Encode(string.Format(culture, p.LevelsSummary, levels.Count, total))).Append("</p>");
        // Leaves before levels[0] is read, which would throw on an empty list, and closes the
        // section itself.
        if (levels.Count == 0) { h.Append("<p>").Append(e.Encode(p.NoLevels)).Append("</p></section>"); return; }

        // The axis runs to the present, or to the last payment should that lie ahead of this
        // server's clock.
        long start = levels[0].PaidAtMs, end = Math.Max(levels[^1].PaidAtMs, now.ToUnixTimeMilliseconds());
        // A day at least, so that levels all paid at one moment still draw a rise and not a point.
        if (end - start < 86_400_000) start = end - 86_400_000;
        // The divisor is at least a day thanks to the line above, so it cannot be zero.
        double X(long ms) => Left + (Right - Left) * (ms - start) / (end - start);
        // Zero points lie at Bottom and the total at Top: with a total of 200, 100 points land at
        // 124 - 114 / 2 = 67. The floor of 1 avoids dividing by zero when the levels paid nothing.
        double Y(long v) => Bottom - (Bottom - Top) * v / (double)Math.Max(1, total);

        // Coordinates need a decimal point: with a culture that writes a comma, "46,5" in a list
        // of points would read as two numbers.
        var inv = CultureInfo.InvariantCulture;
        h.Append(inv, $"<figure class=\"chart\"><svg viewBox=\"0 0 {W} {ChartHeight}\" role=\"img\" aria-label=\"").Append(e.Encode(p.PointsOverTime)).Append("\"><title>")
         .Append(e.Encode(string.Format(culture, p.LevelsSummary, levels.Count, total))).Append("</title>");
        // The middle line uses whole-number division, and line and label share the result: a total
        // of 5 puts a line marked 2 at the height of 2, not of 2.5.
        foreach (long v in new[] { 0, total / 2, total })
        {
            h.Append(inv, $"<line class=\"grid\" x1=\"{Left}\" y1=\"{Y(v):0.##}\" x2=\"{Right}\" y2=\"{Y(v):0.##}\"/>")
             .Append(inv, $"<text class=\"y\" x=\"{Left - 4}\" y=\"{Y(v) + 3.5:0.##}\">").Append(v.ToString("n0", culture)).Append("</text>");
        }
        var line = new StringBuilder(levels.Count * 16);
        long sum = 0;
        // Starts on the zero line at the first payment, so the first level shows as an upright
        // rise.
        line.Append(inv, $"{X(levels[0].PaidAtMs):0.##},{Y(0):0.##}");
        foreach (var l in levels)
        {
            sum += l.Points;
            line.Append(inv, $" {X(l.PaidAtMs):0.##},{Y(sum):0.##}");
        }
        // A flat stretch carries the total from the last payment to the end of the axis.
        line.Append(inv, $" {X(end):0.##},{Y(sum):0.##}");
        // The area is the same line plus the bottom right corner; a polygon closes itself back to
        // its first point, which is already on the zero line.
        h.Append(inv, $"<polygon class=\"area\" points=\"{line} {X(end):0.##},{Y(0):0.##}\"/>")
         .Append(inv, $"<polyline class=\"line\" points=\"{line}\"/>");
        // Labels the axis start, which may have been moved back above, so it can be earlier than
        // the first payment. Dates are in UTC.
        string from = DateTimeOffset.FromUnixTimeMilliseconds(start).UtcDateTime.ToString("d", culture);
        string to = DateTimeOffset.FromUnixTimeMilliseconds(end).UtcDateTime.ToString("d", culture);
        h.Append(inv, $"<text class=\"x\" x=\"{Left}\" y=\"{Bottom + 14}\">").Append(e.Encode(from)).Append("</text>")
         .Append(inv, $"<text class=\"x end\" x=\"{Right}\" y=\"{Bottom + 14}\">").Append(e.Encode(to)).Append("</text></svg></figure></section>");
    }

    /// <summary>
    /// Counts the paid levels that fall in each pack's range and shows them as a share of the pack.
    /// It expects a level to appear once in the list, since entries are counted, not distinct
    /// levels.
    /// </summary>
    private static void LevelsPerPack(StringBuilder h, HtmlEncoder e, PageTexts t, PlayerPageTexts p, CultureInfo culture,
        IReadOnlyList<PaidLevel> levels, LevelCatalogue catalogue)
    {
        var rows = new List<(string Label, double Share, string Value)>(Boards.ChallengePacks);
        for (int k = 0; k < t.Packs.Length; k++)
        {
            var (first, last) = catalogue.PackRange(k);
            // The range includes both ends, so 1 to 50 is 50 levels; a range that ends before it
            // starts counts as empty and gets a share of 0 instead of a division by zero.
            int all = Math.Max(0, last - first + 1), done = 0;
            foreach (var l in levels) if (l.Level >= first && l.Level <= last) done++;
            rows.Add((t.Packs[k], all == 0 ? 0 : (double)done / all, done.ToString("n0", culture) + " / " + all.ToString("n0", culture)));
        }
        h.Append("<section><h2>").Append(e.Encode(p.LevelsPerPack)).Append("</h2>");
        Bars(h, e, p.LevelsPerPack, rows);
        h.Append("</section>");
    }

    private static void BestRuns(StringBuilder h, HtmlEncoder e, PageTexts t, PlayerPageTexts p, CultureInfo culture, BoardIndex index, long player)
    {
        var rows = new List<(string Label, double Share, string Value)>(Boards.ChallengePacks);
        // Packs without a run get no row. The bar measures the score against quizzes per run times
        // the pack's base, multiplied as long to avoid int overflow. The clamp keeps a higher
        // score inside the track, while the number beside it stays exact.
        for (int k = 0; k < Boards.ChallengePacks; k++)
            if (index.StandingOf(Boards.Challenge(k), player) is { } s)
                rows.Add((t.Packs[k], Math.Clamp((double)s.Score / ((long)Rules.QuizzesPerRun * Rules.ChallengeBase(k)), 0, 1), s.Score.ToString("n0", culture)));
        h.Append("<section><h2>").Append(e.Encode(p.BestRuns)).Append("</h2>");
        if (rows.Count == 0) h.Append("<p>").Append(e.Encode(p.NoRuns)).Append("</p>");
        else Bars(h, e, p.BestRuns, rows);
        h.Append("</section>");
    }

    /// <summary>Horizontal bars, one a row: the label, the bar (its share of the row's whole) and the value written after it.</summary>
    private static void Bars(StringBuilder h, HtmlEncoder e, string caption, List<(string Label, double Share, string Value)> rows)
    {
        // The track runs from 92 to 252, so a share of 0.25 gives a bar 40 wide; labels end left
        // of it and values start right of it.
        const double row = 24, labelEnd = 92, barEnd = 252;
        var inv = CultureInfo.InvariantCulture;
        h.Append(inv, $"<figure class=\"chart\"><svg viewBox=\"0 0 {W} {row * rows.Count + 2}\" role=\"img\" aria-label=\"").Append(e.Encode(caption))
         .Append("\"><title>").Append(e.Encode(caption)).Append("</title>");
        for (int i = 0; i < rows.Count; i++)
        {
            var (label, share, value) = rows[i];
            double y = i * row + 3, width = (barEnd - labelEnd) * share;
            h.Append(inv, $"<text class=\"label\" x=\"{labelEnd - 6}\" y=\"{y + 13.5}\">").Append(e.Encode(label)).Append("</text>")
             .Append(inv, $"<rect class=\"track\" x=\"{labelEnd}\" y=\"{y}\" width=\"{barEnd - labelEnd}\" height=\"18\" rx=\"3\"/>");
            // A share of zero draws no bar, while a tiny one is widened to 2 so that it stays
            // visible: 1 level of 200 would be 0.8 wide.
            if (width > 0) h.Append(inv, $"<rect class=\"bar\" x=\"{labelEnd}\" y=\"{y}\" width=\"{Math.Max(2, width):0.##}\" height=\"18\" rx=\"3\"/>");
            h.Append(inv, $"<text class=\"value\" x=\"{barEnd + 6}\" y=\"{y + 13.5}\">").Append(e.Encode(value)).Append("</text>");
        }
        h.Append("</svg></figure>");
    }

    /// <summary>
    /// Draws five rows of seven days, Monday first. The cells go into a buffer of their own because
    /// the summary printed above them needs counts known only after the loop.
    /// </summary>
    private static void DailyCalendar(StringBuilder h, HtmlEncoder e, PlayerPageTexts p, CultureInfo culture, IReadOnlyDictionary<string, long> daily, DateOnly today)
    {
        const double cell = 44, height = 30, head = 16;
        var first = FirstCalendarDay(today);
        int played = 0, shown = 0;
        // Minus one stands for "nothing played", since 0 is a possible score, that of a time at
        // the ceiling.
        long best = -1;
        var inv = CultureInfo.InvariantCulture;
        var grid = new StringBuilder(8 * 1024);
        // Turns a Monday-first column into DayOfWeek, where Sunday is 0: column 0 gives 1, column
        // 6 gives 0.
        for (int d = 0; d < 7; d++)
            grid.Append(inv, $"<text class=\"dow\" x=\"{d * cell + cell / 2}\" y=\"11\">")
                .Append(e.Encode(culture.DateTimeFormat.GetAbbreviatedDayName((DayOfWeek)((d + 1) % 7)))).Append("</text>");
        for (int i = 0; i < CalendarDays; i++)
        {
            var day = first.AddDays(i);
            // Days run forwards, so the first one after today ends the loop. Between 29 days (on a
            // Monday) and 35 (on a Sunday) are shown, and that number is the summary's "of"
            // figure.
            if (day > today) break;
            shown++;
            // Relies on whole-number division for the row: day 16 is column 2, row 2, so x = 89
            // and y = 16 + 2 * 34 = 84.
            double x = i % 7 * cell + 1, y = head + i / 7 * (height + 4);
            bool done = daily.TryGetValue(Boards.Daily(day), out long score);
            // Today without a score is marked as open and not as missed, since it can still be
            // played.
            string kind = done ? "done" : day == today ? "today" : "missed";
            string label = day.ToString("D", culture) + (done ? ": " + DailyTime(culture, score) : "");
            // The highest score is the shortest time, so the maximum gives the best day.
            if (done) { played++; best = Math.Max(best, score); }
            grid.Append(inv, $"<g class=\"{kind}\"><rect x=\"{x}\" y=\"{y}\" width=\"{cell - 4}\" height=\"{height}\" rx=\"4\"><title>").Append(e.Encode(label))
                .Append(inv, $"</title></rect><text x=\"{x + (cell - 4) / 2}\" y=\"{y + 19.5}\">").Append(day.Day.ToString(culture)).Append("</text></g>");
        }
        h.Append("<section><h2>").Append(e.Encode(p.Daily)).Append("</h2><p class=\"note\">").Append(e.Encode(string.Format(culture, p.DailySummary, played, shown)));
        if (best >= 0) h.Append(" · ").Append(e.Encode(string.Format(culture, p.BestTime, DailyTime(culture, best))));
        h.Append(inv, $"</p><figure class=\"chart cal\"><svg viewBox=\"0 0 {7 * cell} {head + 5 * (height + 4)}\" role=\"img\" aria-label=\"").Append(e.Encode(p.Daily))
         .Append("\"><title>").Append(e.Encode(p.Daily)).Append("</title>").Append(grid).Append("</svg></figure><p class=\"legend\"><span class=\"key done\"></span>")
         .Append(e.Encode(p.Played)).Append(" <span class=\"key missed\"></span>").Append(e.Encode(p.Missed)).Append("</p></section>");
    }

    /// <summary>A daily board's score as the time it stands for: m:ss, or h:mm:ss from an hour.</summary>
    public static string DailyTime(CultureInfo culture, long score)
    {
        // Score and time add up to the ceiling, so a score 90,000 below it reads 1:30. The clamp
        // keeps an out-of-range score from giving a negative time or one past the ceiling.
        long ms = Math.Clamp(RunRules.DailyCeilingMilliseconds - score, 0, RunRules.DailyCeilingMilliseconds);
        var time = TimeSpan.FromMilliseconds(ms);
        // Fractions of a second are cut, not rounded: 59.9 seconds reads 0:59, and 3,725 seconds
        // reads 1:02:05.
        return time.TotalHours >= 1 ? time.ToString(@"h\:mm\:ss", culture) : time.ToString(@"m\:ss", culture);
    }

    /// <summary>
    /// The class names done, missed, today and own are written as text by the methods above, so a
    /// rename has to be made in both places.
    /// </summary>
    private const string Css = """
        nav a{background:none;border:0;padding:4px 0}
        .boards{align-items:start;max-width:1240px;grid-template-columns:repeat(auto-fit,minmax(min(340px,100%),1fr))}td{overflow-wrap:break-word}tbody tr:nth-child(-n+3) td{font-weight:400}
        .chart{margin:4px 0 6px}.chart svg{display:block;width:100%;max-width:560px;height:auto}.cal svg{max-width:420px}
        .chart text{font-size:12px;fill:#1d2330}.chart text.y{text-anchor:end;fill:#5b6270}.chart text.x{fill:#5b6270}.chart text.end{text-anchor:end}
        .chart .grid{stroke:#eceae4;stroke-width:1}.chart .line{fill:none;stroke:#2f6fd0;stroke-width:2;stroke-linejoin:round}.chart .area{fill:#2f6fd0;fill-opacity:.12}
        .chart text.label{text-anchor:end}.chart .track{fill:#eceae4}.chart .bar{fill:#2f6fd0}
        .chart .dow{text-anchor:middle;font-size:10px;fill:#5b6270}.chart g text{text-anchor:middle;font-size:12px}
        .chart g.done rect{fill:#2f6fd0}.chart g.done text{fill:#fff;font-weight:600}.chart g.missed rect{fill:#eceae4}.chart g.today rect{fill:#fff;stroke:#e07a1f;stroke-width:2}
        .hist rect.own{fill:#e07a1f}.legend{margin:2px 0 0;font-size:.85em;color:#5b6270}
        .key{display:inline-block;width:.9em;height:.9em;border-radius:2px;vertical-align:-.1em;margin:0 .35em 0 .2em}.key.own{background:#e07a1f}.key.done{background:#2f6fd0}.key.missed{background:#eceae4}
        """;
}
